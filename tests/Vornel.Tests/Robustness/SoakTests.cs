using System.Globalization;
using System.Numerics;
using Vornel.Board;
using Vornel.Platform;
using Vornel.Tests.Flow;
using Xunit.Abstractions;

namespace Vornel.Tests.Robustness;

/// <summary>
/// Playthroughs of the game scene one after another in one game, as a player would play them, with random
/// picks and placements through the pointer and the invariants checked every frame. After each return to
/// "Main" the live objects and pending routines are back to the first visit's count, and the managed heap
/// after a full collection does not grow from the 10th playthrough to the last.
/// CI plays VORNEL_SOAK_RUNS (default 40); the full soak is VORNEL_SOAK_RUNS=500.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    const int WarmUpRuns = 10;

    /// <summary>Managed bytes the heap may differ by between the 10th and the last playthrough (measurement noise, JIT tiers).</summary>
    const long HeapSlack = 500_000;

    /// <summary>Frames one playthrough may take before it counts as hung.</summary>
    const int HungAfterFrames = 200_000;

    static int Runs => int.TryParse(Environment.GetEnvironmentVariable("VORNEL_SOAK_RUNS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > WarmUpRuns ? n : 40;

    [Fact]
    public void Playthroughs_leave_nothing_behind_and_the_heap_stays_flat()
    {
        using var game = new Game(seed: 77, setupSeconds: 2);
        // Fights at eight times the speed: the same ticks, fewer frames.
        game.Host.Engine.TimeScale = 8f;
        var random = new Random(77);
        game.Host.RunFrames(2);
        // A lost run's menu shows its defeat panel, one card per cat: the menu's own objects are counted without it.
        int baselineObjects = Invariants.LiveObjects(except: MomentPanels.DefeatPanelName);
        int baselineRoutines = game.Host.Engine.PendingRoutineCount;
        long heapAtWarmUp = 0;
        int stagesPlayed = 0;
        long frames = 0;

        for (int run = 1; run <= Runs; run++)
        {
            // A lost run's menu greets with its defeat panel, whose Try again starts the next run.
            game.Click(game.Shows(MomentPanels.DefeatPanelName) ? "TryAgainButton" : "playScreenButton");
            game.Host.RunFrames(2);
            Assert.Equal(GameScenes.CoreLoop, game.SceneName);
            int framesThisRun = 0;
            while (game.SceneName == GameScenes.CoreLoop)
            {
                Act(game, random, ref stagesPlayed);
                game.Host.RunFrames(1);
                frames++;
                var broken = Invariants.Check();
                Assert.True(broken == null, "playthrough " + run + ", frame " + framesThisRun + ": " + broken);
                Assert.True(++framesThisRun < HungAfterFrames, "playthrough " + run + " did not end");
                // The test's captures would grow the heap by themselves.
                game.Host.Log.Clear();
                game.Host.Analytics.Clear();
                game.Host.SilentAudio.ClearSounds();
            }
            game.Host.RunFrames(2);
            Assert.Equal(GameScenes.MainMenu, game.SceneName);
            Assert.Equal(baselineObjects, Invariants.LiveObjects(except: MomentPanels.DefeatPanelName));
            Assert.Equal(baselineRoutines, game.Host.Engine.PendingRoutineCount);
            if (run == WarmUpRuns)
                heapAtWarmUp = Heap();
        }
        long heapAtEnd = Heap();
        output.WriteLine(Runs + " playthroughs, " + stagesPlayed + " stages, " + frames.ToString("N0", CultureInfo.InvariantCulture) + " frames; heap after playthrough "
            + WarmUpRuns + ": " + heapAtWarmUp.ToString("N0", CultureInfo.InvariantCulture) + " bytes, after " + Runs + ": " + heapAtEnd.ToString("N0", CultureInfo.InvariantCulture) + " bytes");
        Assert.True(heapAtEnd - heapAtWarmUp < HeapSlack, "the heap grew by " + (heapAtEnd - heapAtWarmUp) + " bytes from playthrough " + WarmUpRuns + " to " + Runs);
    }

    /// <summary>What a player does this frame: closes a message or the world-cleared panel, picks an option, or carries a bench cat to a free cell of the player's rows.</summary>
    internal static void Act(Game game, Random random, ref int stagesPlayed)
    {
        if (game.Shows("TutorialPanel") && game.Shows("TutorialCloseButton"))
        {
            game.Click("TutorialCloseButton");
            return;
        }
        if (game.Shows(MomentPanels.WorldClearedName))
        {
            game.Click("WorldClearedMenuButton");
            return;
        }
        if (game.Shows("mobOption1Button"))
        {
            stagesPlayed++;
            game.Click("mobOption" + random.Next(1, 4) + "Button");
            return;
        }
        var loop = CoreLoopController.Instance;
        if (loop == null || loop.CurrentPhase != CoreLoopPhases.SetupPhase)
            return;
        var units = game.BenchUnits();
        if (units.Count == 0)
            return;
        var free = new List<Vector2>();
        for (int y = BoardController.FirstPlayerRow; y < 6; y++)
            for (int x = 0; x < 6; x++)
                if (game.Board.GetCellAtPosition(new Vector2(x, y))?.entity == null)
                    free.Add(new Vector2(x, y));
        if (free.Count == 0)
            return;
        var cell = free[random.Next(free.Count)];
        game.DragToCell(units[random.Next(units.Count)], (int)cell.X, (int)cell.Y);
    }

    static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
