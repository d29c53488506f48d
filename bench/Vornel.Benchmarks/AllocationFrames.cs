using System.Diagnostics.Tracing;
using System.Globalization;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// --alloc-frames arena|game FRAMES: runs a scene headless, frame by frame as the window does (the engine step and
/// the draw walk), and lists every frame that allocated, with its bytes and the scene's phase. The game scene plays
/// its own stages with a short countdown: the player's half full of cats, fights with deaths, stage after stage.
/// </summary>
static class AllocationFrames
{
    public static void Run(string scene, int frames)
    {
        using var owner = Boot(scene, out var host);
        var renderer = new HeadlessRenderer();
        int allocating = 0;
        long total = 0;
        var lines = new List<string>();
        for (int frame = 1; frame <= frames; frame++)
        {
            FrameMarks.Log.Frame(frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Step(1f / 60f);
            renderer.ResetCounts();
            UiDrawPass.Draw(renderer);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
                continue;
            allocating++;
            total += bytes;
            lines.Add("frame " + frame + ": " + bytes.ToString(CultureInfo.InvariantCulture) + " B" + PhaseOf());
        }
        foreach (var line in lines)
            Console.WriteLine(line);
        Console.WriteLine(allocating + " of " + frames + " frames allocated, " + total + " B in all");
    }

    static string PhaseOf()
    {
        var combat = CombatController.Instance;
        return combat != null && combat.IsCombatEnabled ? " (fight)" : "";
    }

    static IDisposable Boot(string scene, out HeadlessHost host)
    {
        if (scene == "arena")
        {
            GameSceneDriver.PlanCopiesAsTheMenuDoes();
            host = new HeadlessHost(seed: 1);
            host.SilentAudio.Recording = false;
            // The window's sinks: the log to a file, the analytics to a file of JSON lines.
            var file = new FileLogSink(Path.Combine(Path.GetTempPath(), "vornel-alloc-frames.log"));
            Log.SetSinks(file);
            var analytics = new JsonLinesAnalyticsSink(Path.Combine(Path.GetTempPath(), "vornel-alloc-frames.jsonl"));
            Analytics.SetSink(analytics);
            GameSetup.Install(host.Engine);
            GameScenes.Register(host.Engine);
            Screen.SetSize(540, 960);
            host.Boot(ArenaScene.Name);
            return new Owner(host, file, analytics);
        }
        var game = new GameSceneDriver(setupSeconds: 3, records: true);
        game.FillPlayerSide();
        host = game.Host;
        return game;
    }

    sealed class Owner(HeadlessHost host, FileLogSink file, JsonLinesAnalyticsSink analytics) : IDisposable
    {
        public void Dispose()
        {
            host.Dispose();
            file.Dispose();
            analytics.Dispose();
            Board.BoardController.Instance = null;
            CombatController.Instance = null;
        }
    }
}

/// <summary>
/// A mark at every frame of <c>--alloc-frames</c>, so a trace of the run (the runtime's sampled allocations, with
/// their stacks) can tell each allocation's frame: the provider "Vornel-Frames".
/// </summary>
[EventSource(Name = "Vornel-Frames")]
sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    [Event(1)]
    public void Frame(int number)
    {
        if (IsEnabled())
            WriteEvent(1, number);
    }
}
