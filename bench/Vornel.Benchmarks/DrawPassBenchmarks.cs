using BenchmarkDotNet.Attributes;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// The draw walk alone, headless: every canvas walked and every image and label submitted to a renderer that
/// only counts, over the arena in its first fight and over the game scene in a full-board combat. What the
/// window's frame spends before the present outside raylib's own calls is mostly this and the engine step.
/// </summary>
[MemoryDiagnoser]
public class DrawPassBenchmarks
{
    [Params("arena", "combat")]
    public string Scene { get; set; } = "arena";

    IDisposable? owner;
    readonly HeadlessRenderer renderer = new();

    [GlobalSetup]
    public void SetUp() => owner = Boot(Scene);

    /// <summary>The scene at the frame the benchmark draws: the arena 12 s in (its first fight), or the game scene's full-board combat.</summary>
    internal static IDisposable Boot(string scene)
    {
        if (scene == "arena")
        {
            var host = new HeadlessHost(seed: 1);
            GameSetup.Install(host.Engine);
            GameScenes.Register(host.Engine);
            Screen.SetSize(540, 960);
            host.Boot(ArenaScene.Name);
            // Eight seconds of setup, then the fight: stop in the middle of it.
            host.RunFrames(720);
            return new ArenaOwner(host);
        }
        return GameSceneDriver.RunningFullBoardFight();
    }

    sealed class ArenaOwner(HeadlessHost host) : IDisposable
    {
        public void Dispose()
        {
            host.Dispose();
            Board.BoardController.Instance = null;
            CombatController.Instance = null;
        }
    }

    [Benchmark]
    public int DrawPass()
    {
        renderer.ResetCounts();
        UiDrawPass.Draw(renderer);
        return renderer.QuadCount + renderer.GlyphCount;
    }

    [GlobalCleanup]
    public void CleanUp() => owner?.Dispose();
}
