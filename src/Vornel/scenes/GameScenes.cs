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
        var root = Canvas.Create("MainMenuCanvas").SceneObject;
        Theme.Backdrop(root);
        Theme.Label("Title", root, "Vornel", Theme.TitleSize, new Vector2(1000, 200), top: 250, color: Theme.Accent);
        // A round stage behind the mascot.
        Theme.Panel("MascotStage", root, new Vector2(560, 560), top: 520, color: Theme.PanelInset).CornerRadius = 280;
        Theme.Picture("Mascot", root, "sprites/units/cat-face", new Vector2(420, 420), top: 590);
        Theme.Label("Tagline", root, "Cats fight by themselves.", Theme.BodySize, new Vector2(900, 120), top: 1120, color: Theme.MutedText);
        Theme.Button("WatchButton", root, new Vector2(640, 170), "Watch a battle", top: 1340)
            .OnClick.AddListener(static () => SceneLoader.Load(ArenaScene.Name));
    }

    /// <summary>An interface element; with a top, centred horizontally that many units below the parent's top.</summary>
    internal static SceneObject Element(string name, SceneObject parent, Vector2? size = null, float? top = null) => Theme.Element(name, parent, size, top);
}
