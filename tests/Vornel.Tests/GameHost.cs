using Vornel.Platform;

namespace Vornel.Tests;

/// <summary>A headless host with the game's set-up installed, as the desktop program wires its engine.</summary>
static class GameHost
{
    public static HeadlessHost Create(float frameLength = 1f / 60f, int seed = 12345, string? contentRoot = null)
    {
        var host = new HeadlessHost(frameLength, seed, contentRoot);
        GameSetup.Install(host.Engine);
        return host;
    }
}
