/*
 * Checks that the shared random source can be saved and resumed. Its state is the seed and the
 * number of draws made, and Restore brings the source back to that point. The source is static, so
 * each test seeds it first and unseeds it at the end.
 */
using Vornel.Platform;

namespace Vornel.Platform.Tests;

public class GameRandomTests
{
    static int[] Draw(int count, int max) => [.. Enumerable.Range(0, count).Select(_ => GameRandom.Range(0, max))];

    // Bounds differ from draw to draw in the game (offers of 3, patterns of a section, templates of a level).
    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 1)]
    [InlineData(-3, 250)]
    [InlineData(int.MaxValue, 5000)]
    public void A_restored_state_draws_what_the_source_would_have_drawn_next(int seed, int drawn)
    {
        GameRandom.Seed(seed);
        for (int i = 0; i < drawn; i++)
            GameRandom.Range(0, 2 + i % 37);
        var state = GameRandom.State;
        Assert.Equal(new GameRandomState(seed, drawn), state);
        var next = Draw(40, 1000);

        // Leaves the seeded sequence and draws from elsewhere, so matching numbers afterwards can
        // only come from Restore.
        GameRandom.Unseed();
        Draw(13, 6);
        Assert.True(GameRandom.Restore(state));
        Assert.Equal(state, GameRandom.State);
        Assert.Equal(next, Draw(40, 1000));
        GameRandom.Unseed();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(GameRandom.MaxReplayedDraws + 1)]
    public void A_state_no_source_can_be_in_is_refused_and_changes_nothing(long draws)
    {
        GameRandom.Seed(11);
        GameRandom.Range(0, 9);
        Assert.False(GameRandom.Restore(new GameRandomState(3, draws)));
        Assert.Equal(new GameRandomState(11, 1), GameRandom.State);
        GameRandom.Unseed();
    }

    [Fact]
    public void An_empty_range_answers_its_floor_and_draws_nothing()
    {
        GameRandom.Seed(5);
        Assert.Equal(4, GameRandom.Range(4, 4));
        // Counting a draw here would shift each later number after a restore.
        Assert.Equal(0, GameRandom.State.Draws);
        GameRandom.Unseed();
    }
}
