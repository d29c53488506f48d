using System.Numerics;
using Vornel.Platform;

/// <summary>
/// The look of a merge: a warm glow over the new unit that swells and fades in under half a second, then
/// goes. One child object and two tweens per merge; nothing runs once it is over.
/// </summary>
public static class MergeEffect
{
    public const string GlowName = "MergeGlow";
    public const float Seconds = 0.45f;
    public static readonly Color GlowColor = new(1f, 0.86f, 0.35f, 0.85f);

    public static SceneObject? Play(SceneObject unit)
    {
        if (unit == null)
            return null;
        var glow = new SceneObject(GlowName, unit);
        var rect = glow.AddComponent<RectTransform>();
        rect.Stretch();
        var image = glow.AddComponent<Image>();
        image.Color = GlowColor;
        image.CornerRadius = 40;
        image.RaycastTarget = false;
        Tweens.To(() => glow.LocalScale, v => glow.LocalScale = v, new Vector3(1.8f, 1.8f, 1), Seconds, glow);
        Tweens.To(() => new Vector3(image.Color.A, 0, 0), v => image.Color = new Color(GlowColor.R, GlowColor.G, GlowColor.B, v.X), Vector3.Zero, Seconds, glow)
            .OnComplete(() => SceneObject.Destroy(glow));
        return glow;
    }
}
