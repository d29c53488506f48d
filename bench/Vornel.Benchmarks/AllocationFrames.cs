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
        // Each fight's first and last frame: a change that plays out differently shows as another length.
        var fights = new List<string>();
        int fightStart = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Step(1f / 60f);
            renderer.ResetCounts();
            UiDrawPass.Draw(renderer);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool fighting = InFight();
            if (fighting && fightStart == 0)
                fightStart = frame;
            else if (!fighting && fightStart != 0)
            {
                fights.Add("fight " + (fights.Count + 1) + ": frames " + fightStart + "-" + (frame - 1) + " (" + (frame - fightStart) + " frames)");
                fightStart = 0;
            }
            if (bytes == 0)
                continue;
            allocating++;
            total += bytes;
            lines.Add("frame " + frame + ": " + bytes.ToString(CultureInfo.InvariantCulture) + " B" + PhaseOf());
        }
        foreach (var line in lines)
            Console.WriteLine(line);
        foreach (var line in fights)
            Console.WriteLine(line);
        Console.WriteLine(allocating + " of " + frames + " frames allocated, " + total + " B in all");
    }

    static bool InFight()
    {
        var combat = CombatController.Instance;
        return combat != null && combat.IsCombatEnabled;
    }

    static string PhaseOf() => InFight() ? " (fight)" : "";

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
