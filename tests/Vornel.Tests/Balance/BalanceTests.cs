using System.Globalization;
using Xunit.Abstractions;

namespace Vornel.Tests.Balance;

/// <summary>
/// The shipped content is fair to a player who takes the first option every stage: most win the
/// first stage, the last stage beats most, and no stage on the way is a wall; and merging three of a
/// kind never makes that player weaker than never merging. Both autoplays are played once per test run.
/// VORNEL_BALANCE_SEEDS sets the number of runs (the tables in docs/balance.md use 200).
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    const int DefaultSeeds = 200;

    static int Seeds =>
        int.TryParse(Environment.GetEnvironmentVariable("VORNEL_BALANCE_SEEDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : DefaultSeeds;

    static readonly Lazy<BalanceAutoplay.Table> neverMerging = new(() => BalanceAutoplay.Run(Seeds, merge: false));
    static readonly Lazy<BalanceAutoplay.Table> merging = new(() => BalanceAutoplay.Run(Seeds, merge: true));

    void Print(BalanceAutoplay.Table table)
    {
        output.WriteLine(table.Format());
        foreach (var problem in table.Problems.Take(20))
            output.WriteLine(problem);
    }

    static void AssertFair(BalanceAutoplay.Table table)
    {
        Assert.Empty(table.Problems);
        Assert.True(table.WinRate(1) >= 0.80, "stage 1 win rate " + table.WinRate(1));
        double last = table.WinRate(table.Stages);
        Assert.True(double.IsNaN(last) || last <= 0.40, "last stage win rate " + last);
        Assert.True(table.Reached[table.Stages - 1] > 0, "no run reached the last stage");
        // No wall on the way: before the boss stage every stage lets a fair share of its runs through.
        Assert.True(table.WinRate(2) >= 0.60, "stage 2 win rate " + table.WinRate(2));
        for (int s = 2; s < table.Stages; s++)
            Assert.True(table.WinRate(s) >= 0.40, "stage " + s + " win rate " + table.WinRate(s));
        // The last stage is the hardest of the world.
        for (int s = 1; s < table.Stages; s++)
            Assert.True(table.WinRate(s) > last, "stage " + s + " win rate " + table.WinRate(s) + " is not above the last stage's " + last);
    }

    [Fact]
    public void First_option_autoplay_wins_the_first_stage_mostly_and_the_last_stage_rarely()
    {
        var table = neverMerging.Value;
        Print(table);
        AssertFair(table);
    }

    [Fact]
    public void Merging_autoplay_is_as_fair_and_clears_every_stage_at_least_as_often_as_never_merging()
    {
        var never = neverMerging.Value;
        var merged = merging.Value;
        Print(merged);
        Assert.True(merged.MergesMade > 0, "the merging autoplay never merged");
        AssertFair(merged);
        for (int s = 1; s <= merged.Stages; s++)
            Assert.True(merged.Won[s - 1] >= never.Won[s - 1],
                "stage " + s + ": " + merged.Won[s - 1] + " merging runs won it, " + never.Won[s - 1] + " runs that never merge");
    }
}
