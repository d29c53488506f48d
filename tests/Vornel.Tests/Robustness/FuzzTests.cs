/*
 * Runs FuzzDriver from xUnit in three ways: random input over a range of seeds per scene, a replay
 * of one seed named in the environment, and replays of the saved scripts in RegressionFolder. The
 * first two hand a fault to Fail, which shrinks the script, writes it to a temp file and fails the
 * test. That file opens with the header the regression test parses, so it can be copied into the
 * folder as it is.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Vornel.Tests.Robustness;

/// <summary>
/// The fuzzing of player input (see <see cref="FuzzDriver"/>). CI runs a short budget; the environment sets a
/// longer one: VORNEL_FUZZ_FRAMES frames per scene (default 20,000), over VORNEL_FUZZ_SEEDS seeds (default 4).
/// A failure prints its seed, scene and the one command that replays it, and the shrunk script to keep
/// under Robustness/Regressions as a regression test.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    static long FramesPerScene => Env("VORNEL_FUZZ_FRAMES", 20_000);

    static int Seeds => (int)Env("VORNEL_FUZZ_SEEDS", 4);

    static readonly string RegressionFolder = Path.Combine(AppContext.BaseDirectory, "Robustness", "Regressions");

    public static TheoryData<string> Scenes() => [.. FuzzDriver.Scenes];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_keeps_every_invariant(string scene)
    {
        int seeds = Math.Max(1, Seeds);
        // The frame budget is shared among the seeds: 20,000 frames over 4 seeds gives 5,000 each.
        // Max keeps at least one frame when there are more seeds than frames.
        long perSeed = Math.Max(1, FramesPerScene / seeds);
        int firstSeed = (int)Env("VORNEL_FUZZ_FIRST_SEED", 1);
        long total = 0;
        var visited = new SortedSet<string>(StringComparer.Ordinal);
        // Error lines are collected once each and only printed at the end; they do not fail the
        // test.
        var errors = new SortedSet<string>(StringComparer.Ordinal);
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            string? fault;
            List<string> script;
            // The script is taken and the driver disposed before Fail starts its own replays. Fail
            // throws, so the first faulty seed ends the loop and later seeds do not run.
            using (var driver = new FuzzDriver(seed, scene))
            {
                fault = driver.RunRandom(seed, perSeed);
                total += driver.Frames;
                visited.UnionWith(driver.Visited);
                errors.UnionWith(driver.ErrorLines);
                script = driver.Script;
            }
            if (fault != null)
                Fail(seed, scene, script, fault);
        }
        output.WriteLine(scene + ": " + total.ToString("N0", CultureInfo.InvariantCulture) + " frames over " + seeds + " seeds, visited " + string.Join(", ", visited));
        foreach (var line in errors)
            output.WriteLine("  error line seen: " + line);
    }

    /// <summary>Replays one seed: VORNEL_FUZZ_SEED=N VORNEL_FUZZ_SCENE=NAME [VORNEL_FUZZ_FRAMES=N].</summary>
    [Fact]
    public void Replay_one_seed()
    {
        var seedText = Environment.GetEnvironmentVariable("VORNEL_FUZZ_SEED");
        if (string.IsNullOrEmpty(seedText))
        {
            output.WriteLine("VORNEL_FUZZ_SEED is not set; nothing to replay");
            return;
        }
        int seed = int.Parse(seedText, CultureInfo.InvariantCulture);
        var scene = Environment.GetEnvironmentVariable("VORNEL_FUZZ_SCENE") ?? GameScenes.MainMenu;
        // Must match the division in Random_input_keeps_every_invariant, or the replay stops at
        // another frame. This is why Fail prints both the frames and the seeds.
        long frames = Math.Max(1, FramesPerScene / Math.Max(1, Seeds));
        using var driver = new FuzzDriver(seed, scene);
        var fault = driver.RunRandom(seed, frames);
        var script = driver.Script;
        // Disposed here so that Fail runs without this driver alive; the using disposes it again
        // at the end, so Dispose must bear a second call.
        driver.Dispose();
        if (fault != null)
            Fail(seed, scene, script, fault);
    }

    public static TheoryData<string> Regressions()
    {
        var data = new TheoryData<string>();
        if (Directory.Exists(RegressionFolder))
            foreach (var file in Directory.GetFiles(RegressionFolder, "*.txt").Order(StringComparer.Ordinal))
                data.Add(Path.GetFileName(file));
        // xUnit fails a theory that has no data, so an empty name stands in, and the test returns
        // at once on it.
        if (data.Count == 0)
            data.Add("");
        return data;
    }

    /// <summary>Each shrunk script of a fault once found replays without a fault. Its first line is "# seed N scene NAME".</summary>
    [Theory]
    [MemberData(nameof(Regressions))]
    public void A_shrunk_fault_script_replays_clean(string name)
    {
        if (name.Length == 0)
            return;
        var lines = File.ReadAllLines(Path.Combine(RegressionFolder, name));
        // "# seed 7 scene Main" splits into "#", "seed", "7", "scene", "Main", hence the indexes 2
        // and 4; a scene name with a space would be cut short.
        var header = lines[0].Split(' ');
        int seed = int.Parse(header[2], CultureInfo.InvariantCulture);
        var scene = header[4];
        Assert.Null(FuzzDriver.ReplayFresh(seed, scene, lines));
    }

    void Fail(int seed, string scene, List<string> script, string fault)
    {
        var shrunk = FuzzDriver.Shrink(seed, scene, script);
        var file = Path.Combine(Path.GetTempPath(), "vornel-fuzz-" + scene + "-" + seed + ".txt");
        // Only the fault's first line is kept, so that a fault of several lines cannot spill into
        // the script.
        File.WriteAllLines(file, ["# seed " + seed + " scene " + scene, "# " + fault.Split('\n')[0], .. shrunk]);
        var message = "Fuzz fault with seed " + seed + " in " + scene + ": " + fault + "\n" +
            "Replay: VORNEL_FUZZ_SEED=" + seed + " VORNEL_FUZZ_SCENE=" + scene + " VORNEL_FUZZ_FRAMES=" + FramesPerScene + " VORNEL_FUZZ_SEEDS=" + Seeds +
            " dotnet test tests/Vornel.Tests --filter FullyQualifiedName~FuzzTests.Replay_one_seed\n" +
            "Shrunk script (" + shrunk.Count(l => l != "step") + " inputs) written to " + file;
        output.WriteLine(message);
        Assert.Fail(message);
    }

    /// <summary>
    /// Unset, unreadable, zero and negative values all give the fallback, so VORNEL_FUZZ_FRAMES=0
    /// means 20,000 frames.
    /// </summary>
    static long Env(string name, long fallback) =>
        long.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
