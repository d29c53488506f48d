using System.Globalization;
using Xunit.Abstractions;

namespace Vornel.Tests.Balance;

/// <summary>
/// The shipped content is fair to a player who takes the first option every stage: most win the
/// first stage, the last stage beats most, and no stage on the way is a wall.
/// VORNEL_BALANCE_SEEDS sets the number of runs (the table in docs/balance.md uses 200).
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    const int DefaultSeeds = 200;

    static int Seeds =>
        int.TryParse(Environment.GetEnvironmentVariable("VORNEL_BALANCE_SEEDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : DefaultSeeds;

    [Fact]
    public void First_option_autoplay_wins_the_first_stage_mostly_and_the_last_stage_rarely()
    {
        var table = BalanceAutoplay.Run(Seeds);
        output.WriteLine(table.Format());
        foreach (var problem in table.Problems.Take(20))
            output.WriteLine(problem);

        Assert.Empty(table.Problems);
        Assert.True(table.WinRate(1) >= 0.80, "stage 1 win rate " + table.WinRate(1));
        double last = table.WinRate(table.Stages);
        Assert.True(double.IsNaN(last) || last <= 0.40, "last stage win rate " + last);
        Assert.True(table.Reached[table.Stages - 1] > 0, "no run reached the last stage");
        // No wall on the way: before the boss stage every stage lets a fair share of its runs through.
        Assert.True(table.WinRate(2) >= 0.60, "stage 2 win rate " + table.WinRate(2));
        for (int s = 2; s < table.Stages; s++)
            Assert.True(table.WinRate(s) >= 0.40, "stage " + s + " win rate " + table.WinRate(s));
    }
}
