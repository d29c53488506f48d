using System.Globalization;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel.Benchmarks;

/// <summary>
/// --stage-build-parts N: N stage builds of the game scene (as `*StageBuild*` makes them), each part's bytes
/// measured on its own and the last build's printed: the reset, the grid's views, the enemies, the player's units
/// brought back and the frame after it, and the first builds' times; then one unit given back and copied again, alone.
/// </summary>
static class StageBuildParts
{
    // The game scene's own stages (as --alloc-frames game plays them), sampled after its first builds' first uses.
    public static void Types(int runs)
    {
        using var types = new AllocTypes();
        for (int run = 0; run < runs; run++)
        {
            using var game = new GameSceneDriver(setupSeconds: 3, records: true);
            game.FillPlayerSide();
            for (int frame = 1; frame <= 5300; frame++)
            {
                types.On = frame > 1100;
                game.Frame();
                types.On = false;
            }
        }
        types.Print();
    }

    public static void Run(int builds, bool warmUp = false, bool fresh = false)
    {
        // As the game's start-up warm-up thread prepares the code long before the first stage build.
        if (warmUp)
            CodeWarmup.PrepareAll([typeof(GameSetup).Assembly, typeof(Engine).Assembly]);
        using var game = new GameSceneDriver();
        game.FillPlayerSide();
        var board = game.Board;
        // With fresh copies every build, as before the board kept the units it destroys.
        board.boardView!.UnitCopies.KeepsCopies = !fresh;
        board.CreateBoardSnapshot();
        var parts = new (string Name, Action Step)[]
        {
            ("reset", board.ResetStage),
            ("grid views", () => board.boardView!.SpawnStage()),
            ("enemies", () => board.LoadStageConfig(board.worldConfig!, 4)),
            ("player units", board.ResetFromSnapshot),
            ("frame after", () => game.Frame()),
        };
        var bytes = new long[parts.Length];
        for (int build = 0; build < builds; build++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < parts.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                parts[i].Step();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The first builds pay for what they first use (the first reuse of a kind of unit compiles its reset).
            if (build < 3)
                Console.WriteLine("build " + (build + 1) + ": " + System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString("0.00", CultureInfo.InvariantCulture) + " ms, " + bytes.Sum().ToString(CultureInfo.InvariantCulture) + " B");
        }
        for (int i = 0; i < parts.Length; i++)
            Console.WriteLine(parts[i].Name + ": " + bytes[i].ToString(CultureInfo.InvariantCulture) + " B");
        var unit = board.GetEntitiesOnBoard().OfType<Mob>().First(m => m.Team == 0);
        var template = board.mobConfig!.FindTemplate(unit.id)!;
        var pool = new CopyPool();
        long one = 0;
        SceneObject copy = pool.Instantiate(template.SceneObject);
        for (int i = 0; i < builds; i++)
        {
            pool.Release(copy);
            long before = GC.GetAllocatedBytesForCurrentThread();
            copy = pool.Instantiate(template.SceneObject);
            one = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine("one unit taken up again (" + unit.Name + "): " + one.ToString(CultureInfo.InvariantCulture) + " B");
    }
}
