/*
 * Checks how a fixed-step clock turns frame times into whole simulation steps: Advance takes the
 * seconds of one frame and returns the number of steps to run, carrying the remainder over to
 * later frames.
 */
namespace Vornel.Platform.Tests;

public class FixedStepClockTests
{
    [Theory]
    // frame seconds (repeated), frames, steps expected in total, running slowly after the last frame
    [InlineData(1.0 / 60, 60, 60, false)]
    [InlineData(1.0 / 30, 30, 60, true)]
    [InlineData(1.0 / 144, 144, 60, false)]
    [InlineData(1.0 / 120, 120, 60, false)]
    public void Real_time_becomes_the_same_number_of_fixed_steps_at_any_frame_rate(double frameSeconds, int frames, int steps, bool slow)
    {
        var clock = new FixedStepClock(1f / 60f);
        int total = 0;
        for (int i = 0; i < frames; i++)
            total += clock.Advance(frameSeconds);
        // One second of frames should give 60 steps; one fewer is accepted because rounding can
        // leave the last step just short.
        Assert.InRange(total, steps - 1, steps);
        Assert.Equal(slow, clock.IsRunningSlowly);
    }

    [Fact]
    public void A_stalled_frame_runs_at_most_the_capped_steps_and_drops_the_rest()
    {
        var clock = new FixedStepClock(1f / 60f, maxStepsPerFrame: 5);
        // Two seconds would be 120 steps. Five are run and the rest is dropped, so the next normal
        // frame runs one step instead of catching up.
        Assert.Equal(5, clock.Advance(2.0));
        Assert.True(clock.IsRunningSlowly);
        Assert.Equal(0, clock.Backlog);
        Assert.Equal(1, clock.Advance(1.0 / 60));
        Assert.False(clock.IsRunningSlowly);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    public void A_broken_frame_time_steps_nothing(double frameSeconds)
    {
        var clock = new FixedStepClock();
        Assert.Equal(0, clock.Advance(frameSeconds));
        Assert.Equal(0, clock.Backlog);
    }
}
