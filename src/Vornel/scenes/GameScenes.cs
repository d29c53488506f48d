using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>The game's scenes, registered with the engine at start-up.</summary>
public static class GameScenes
{
    public const string MainMenu = "Main";
    public const string CoreLoop = "CoreLoopScene";

    public static void Register(Engine engine)
    {
        engine.RegisterScene(MainMenu, BuildMainMenu);
        ArenaScene.Register(engine);
    }

    // A title screen until the drafting game arrives: its one button opens the arena.
    static void BuildMainMenu()
    {
        var canvas = Canvas.Create("MainMenuCanvas");
        var root = canvas.SceneObject;

        var backdrop = Element("Background", root);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.11f, 0.12f, 0.16f);

        var title = Element("Title", root, new Vector2(1000, 200), top: 260);
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Vornel";
        titleText.FontSize = 150;
        titleText.Alignment = TextAnchor.MiddleCenter;

        var cat = Element("Mascot", root, new Vector2(420, 420), top: 560);
        var picture = cat.AddComponent<Image>();
        picture.SetSprite("sprites/units/cat-face");
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var tagline = Element("Tagline", root, new Vector2(900, 120), top: 1040);
        var taglineText = tagline.AddComponent<Text>();
        taglineText.Value = "Cats fight by themselves.";
        taglineText.FontSize = 56;
        taglineText.Color = new Color(0.8f, 0.82f, 0.9f);
        taglineText.Alignment = TextAnchor.MiddleCenter;

        var watch = Element("WatchButton", root, new Vector2(640, 170), top: 1300);
        watch.AddComponent<Image>().Color = new Color(0.26f, 0.5f, 0.92f);
        watch.AddComponent<Button>().OnClick.AddListener(static () => SceneLoader.Load(ArenaScene.Name));
        var label = Element("WatchLabel", watch);
        label.GetComponent<RectTransform>()!.Stretch();
        var labelText = label.AddComponent<Text>();
        labelText.Value = "Watch a battle";
        labelText.FontSize = 64;
        labelText.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>An interface element; with a top, centred horizontally that many units below the parent's top.</summary>
    internal static SceneObject Element(string name, SceneObject parent, Vector2? size = null, float? top = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        if (size.HasValue)
            rect.SizeDelta = size.Value;
        if (top.HasValue)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2(0, top.Value);
        }
        return o;
    }
}
