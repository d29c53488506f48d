using Vornel.Platform;

namespace Vornel;

/// <summary>
/// A scene opens out of the dark for a moment, so the player sees the change from the board to the menu and
/// back. Presentation only: the scene has loaded when the rules said, and the fade lets every tap through.
/// </summary>
public class SceneFade : Component, IUpdatable
{
    public const float Seconds = 0.4f;

    public Image? Cover;
    float age;

    public void OnUpdate()
    {
        if (Cover == null || !Cover.SceneObject.ActiveSelf)
            return;
        // Real seconds: a fast or paused fight does not change how long the fade lasts.
        float scale = GameTime.TimeScale;
        age += scale > 0 ? GameTime.DeltaTime / scale : 0;
        float alpha = 1 - age / Seconds;
        if (alpha <= 0)
        {
            Cover.SceneObject.SetActive(false);
            return;
        }
        var c = Cover.Color;
        Cover.Color = new Color(c.R, c.G, c.B, alpha);
    }
}
