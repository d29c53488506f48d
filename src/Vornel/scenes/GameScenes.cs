using System.Numerics;
using Vornel.Platform;

namespace Vornel;

/// <summary>The game's scenes, registered with the engine at start-up.</summary>
public static class GameScenes
{
    public const string MainMenu = "Main";
    public const string CoreLoop = "CoreLoopScene";

    /// <summary>Seconds of the setup countdown the game scene authors; a host may shorten it (automation).</summary>
    public static int SetupPhaseSeconds { get; set; } = 30;

    public static void Register(Engine engine)
    {
        engine.RegisterScene(MainMenu, MainMenuScene.Build);
        engine.RegisterSceneInSteps(CoreLoop, ContentErrorScene.Guard(CoreLoopScene.BuildInSteps));
        ArenaScene.Register(engine);
    }

    /// <summary>An interface element; with a top, centred horizontally that many units below the parent's top.</summary>
    internal static SceneObject Element(string name, SceneObject parent, Vector2? size = null, float? top = null) => Theme.Element(name, parent, size, top);
}
