/*
 * Plays one stage of combat from draft to finish and checks that the same seed gives the same
 * fight. Fight sets up a new stage, drafts the army, runs frames until a result is reported and
 * returns a tuple. The test calls it twice and compares the two tuples by value, so winner, ticks,
 * report count and all collected damage and death lines must match.
 */
using Vornel.Combat;
using Xunit.Abstractions;

namespace Vornel.Tests.Combat;

public class WholeCombatTests(ITestOutputHelper output)
{
    /// <summary>Stage k of World1 against a fixed army; a player win builds the next stage inside the finish, as the core loop does.</summary>
    static (Teams winner, int ticks, int reports, string lines) Fight(int stage, int seed, (int id, int x, int y)[] army)
    {
        using var s = new Stage(seed);
        s.Start(stage);
        foreach (var (id, x, y) in army)
            s.DraftOnto(id, x, y);
        s.Board.CreateBoardSnapshot();
        s.Owned.BlockDragOnAllOwnedMobs();

        var results = new List<CombatResultInfo>();
        s.Combat.OnCombatFinished += r =>
        {
            results.Add(r);
            if (r.WinnerTeam == Teams.Player)
                s.Start(stage + 1);
        };
        s.Combat.StartCombatOnCurrentRoom();
        // The cap of 5000 frames makes a combat that never reports fail at Assert.Single below
        // instead of hanging the run.
        for (int frame = 0; frame < 5000 && results.Count == 0; frame++)
            s.Host.RunFrames(1);
        // Five frames past the first report leave room for a wrong second one, which Assert.Single
        // would catch.
        s.Host.RunFrames(5);

        Assert.DoesNotContain(s.Log.Errors, e => e.Contains("failed", StringComparison.Ordinal));
        var result = Assert.Single(results);
        var damageLines = string.Join("\n", s.Log.Infos.Where(l => l.EndsWith(" damage.", StringComparison.Ordinal) || l.EndsWith(" has died.", StringComparison.Ordinal)));
        return (result.WinnerTeam, s.Combat.CombatTicks, results.Count, damageLines);
    }

    public static TheoryData<int, int> Stages => new() { { 1, 1 }, { 2, 42 }, { 5, 3 }, { 10, 9 } };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_whole_combat_on_the_content_ends_once_and_is_the_same_on_every_run(int stage, int seed)
    {
        (int, int, int)[] army = [(1, 2, 3), (2, 3, 3), (3, 1, 4), (4, 4, 5), (5, 2, 4), (8, 3, 4)];
        var first = Fight(stage, seed, army);
        var second = Fight(stage, seed, army);
        Assert.Equal(1, first.reports);
        Assert.True(first.ticks > 0);
        Assert.NotEmpty(first.lines);
        Assert.Equal(first, second);
        output.WriteLine("stage " + stage + ": " + first.winner + " after " + first.ticks + " ticks");
    }
}
