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

    static void BuildMainMenu()
    {
        _ = new SceneObject("MainMenu");
    }
}
