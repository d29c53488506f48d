using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The game's wiring on a new engine: its content rules and its services. The desktop program calls it
/// right after making the engine (the host adds the interface toolkit); headless tests call it on theirs.
/// </summary>
public static class GameSetup
{
    public static void Install(Engine engine)
    {
        ContentJson.Configure();
        engine.SetService(new UnitTemplates());
    }
}
