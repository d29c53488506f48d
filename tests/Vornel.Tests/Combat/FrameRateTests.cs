/*
 * Fights one battle at several frame lengths and demands the same winner, the same damage and
 * death lines and the same pace. Fight fixes the seed, stage and army, so the frame length is all
 * that differs between two runs. The test compares each length with a fresh run at 60 frames a
 * second.
 */
using Vornel.Combat;

namespace Vornel.Tests.Combat;

public class FrameRateTests
{
    /// <summary>World1 stage 2 fought at one frame length: the winner, the ticks run at each whole second of game time, the damage lines.</summary>
    static (Teams winner, List<int> ticksAtSecond, string lines) Fight(float frameLength)
    {
        using var s = new Stage(seed: 42, frameLength: frameLength);
        s.Start(2);
        (int id, int x, int y)[] army = [(1, 2, 3), (2, 3, 3), (3, 1, 4), (4, 4, 5), (5, 2, 4), (8, 3, 4)];
        foreach (var (id, x, y) in army)
            s.DraftOnto(id, x, y);
        CombatResultInfo? result = null;
        s.Combat.OnCombatFinished += r => result ??= r;
        s.Combat.StartCombatOnCurrentRoom();

        var ticksAtSecond = new List<int>();
        // The cap of 70 seconds makes an endless fight fail at the NotNull check instead of
        // hanging.
        for (int second = 1; second <= 70 && result == null; second++)
        {
            s.Host.AdvanceSeconds(1);
            // The second in which the fight ends is left out, since its ticks stop partway.
            if (result == null)
                ticksAtSecond.Add(s.Combat.CombatTicks);
        }
        Assert.NotNull(result);
        var lines = string.Join("\n", s.Log.Infos.Where(l => l.EndsWith(" damage.", StringComparison.Ordinal) || l.EndsWith(" has died.", StringComparison.Ordinal)));
        return (result.WinnerTeam, ticksAtSecond, lines);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    public void A_fight_has_the_same_pace_and_outcome_at_any_frame_rate(float frameLength)
    {
        var reference = Fight(1f / 60f);
        var other = Fight(frameLength);

        Assert.Equal(reference.winner, other.winner);
        Assert.Equal(reference.lines, other.lines);
        Assert.NotEmpty(reference.lines);
        Assert.NotEmpty(reference.ticksAtSecond);
        Assert.Equal(reference.ticksAtSecond.Count, other.ticksAtSecond.Count);
        for (int i = 0; i < other.ticksAtSecond.Count; i++)
        {
            // 0.016 s per tick: 62.5 ticks in every second of game time, at any frame length.
            double expected = (i + 1) / 0.016;
            // One tick of slack is needed because 62.5 is not whole: after one second the count
            // may be 62 or 63.
            Assert.InRange(other.ticksAtSecond[i], expected - 1, expected + 1);
            Assert.InRange(other.ticksAtSecond[i], reference.ticksAtSecond[i] - 1, reference.ticksAtSecond[i] + 1);
        }
    }
}
