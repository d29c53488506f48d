using BenchmarkDotNet.Running;

namespace Vornel.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Vornel.Benchmarks -- --filter '*'
    public static void Main(string[] args)
    {
        // --profile-combat N: N whole full-board combats in a loop, for a sampling profiler.
        if (args.Length >= 2 && args[0] == "--profile-combat" && int.TryParse(args[1], out int runs))
        {
            float frame = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0.016f;
            var watch = new System.Diagnostics.Stopwatch();
            var each = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                using var scene = FullBoardCombatBenchmark.FullBoard(frame);
                if (i == runs / 2)
                    watch.Reset();
                long before = System.Diagnostics.Stopwatch.GetTimestamp();
                watch.Start();
                FullBoardCombatBenchmark.Run(scene);
                watch.Stop();
                if (i >= runs / 2)
                    each.Add(System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            }
            each.Sort();
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            // The median and the fastest of the second half are steadier than the mean on a shared machine.
            System.Console.WriteLine(runs + " combats, the second half " + (watch.Elapsed.TotalMilliseconds / (runs - runs / 2)).ToString("0.00", invariant) + " ms each"
                + (each.Count > 1 ? " (median " + each[each.Count / 2].ToString("0.00", invariant) + " ms, fastest " + each[0].ToString("0.00", invariant) + " ms)" : ""));
            return;
        }
        // --fights N [--warm-up]: N whole full-board combats in a fresh process, each one's time printed (the first ones pay
        // for compiling); with --warm-up the game's and the platform's code is first prepared as the game's start-up
        // warm-up thread prepares it long before a player's first fight.
        if (args.Length >= 2 && args[0] == "--fights" && int.TryParse(args[1], out int fights))
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            if (args.Length > 2 && args[2] == "--warm-up")
            {
                long warmStart = System.Diagnostics.Stopwatch.GetTimestamp();
                Vornel.Platform.CodeWarmup.PrepareAll([typeof(GameSetup).Assembly, typeof(Vornel.Platform.Engine).Assembly]);
                System.Console.WriteLine("warm-up: " + Vornel.Platform.CodeWarmup.Prepared + " methods prepared in "
                    + System.Diagnostics.Stopwatch.GetElapsedTime(warmStart).TotalMilliseconds.ToString("0", invariant) + " ms");
            }
            for (int i = 1; i <= fights; i++)
            {
                using var scene = FullBoardCombatBenchmark.FullBoard(0.016f);
                long before = System.Diagnostics.Stopwatch.GetTimestamp();
                FullBoardCombatBenchmark.Run(scene);
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(before).TotalMilliseconds;
                System.Console.WriteLine("fight " + i + ": " + ms.ToString("0.00", invariant) + " ms = " + (21900 / ms).ToString("0", invariant) + " x real time"
                    + " (collections so far " + GC.CollectionCount(0) + "/" + GC.CollectionCount(1) + "/" + GC.CollectionCount(2) + ", " + (GC.GetTotalAllocatedBytes() >> 20) + " MB allocated)");
            }
            return;
        }
        // --profile-draw SCENE N: N draw walks of "arena" or "combat" (see DrawPassBenchmarks) in a loop, for a sampling profiler.
        if (args.Length >= 3 && args[0] == "--profile-draw" && int.TryParse(args[2], out int walks))
        {
            using var owner = DrawPassBenchmarks.Boot(args[1]);
            var renderer = new Vornel.Platform.HeadlessRenderer();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < walks; i++)
                Vornel.Platform.UiDrawPass.Draw(renderer);
            System.Console.WriteLine(walks + " draw walks of " + args[1] + ", " + (watch.Elapsed.TotalMilliseconds * 1000 / walks).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
                + " us each, " + renderer.QuadCount / walks + " quads and " + renderer.GlyphCount / walks + " glyphs a walk");
            return;
        }
        // --alloc-frames arena|game N [--fresh]: the frames of N that allocated, headless (with fresh unit copies every stage).
        if (args.Length >= 3 && args[0] == "--alloc-frames" && int.TryParse(args[2], out int allocFrames))
        {
            AllocationFrames.Run(args[1], allocFrames, fresh: args.Contains("--fresh"));
            return;
        }
        // --stage-build-types RUNS: the types the game scene's stage builds make most (allocation samples over RUNS runs).
        if (args.Length >= 2 && args[0] == "--stage-build-types" && int.TryParse(args[1], out int typeRuns))
        {
            StageBuildParts.Types(typeRuns);
            return;
        }
        // --stage-build-parts N [--warm-up] [--fresh]: the bytes of each part of a stage build, after N builds (the first
        // builds' times), with the code prepared first as the game's warm-up thread does, and with fresh copies.
        if (args.Length >= 2 && args[0] == "--stage-build-parts" && int.TryParse(args[1], out int builds))
        {
            StageBuildParts.Run(builds, warmUp: args.Contains("--warm-up"), fresh: args.Contains("--fresh"));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
