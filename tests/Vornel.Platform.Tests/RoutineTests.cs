/*
 * Checks when routines start, wait, resume and stop, counted in exact frames of a headless host
 * with a fixed frame length. RoutineOwner supplies the routines and notes each step, often with
 * its frame number, in a list the tests compare. A test boots an empty scene, adds an owner
 * through Owner, launches routines, and then advances the host by frames or seconds. The clock
 * tests at the end check the conversion from seconds to whole frames that these tests depend on.
 */
using System.Collections;
using Vornel.Platform;

namespace Vornel.Platform.Tests;

sealed class RoutineOwner : Component
{
    public List<string> Steps { get; } = [];
    /// <summary>
    /// Stays -1 until WaitThenMark passes its wait, so a test can tell "not resumed yet" from a
    /// real frame number.
    /// </summary>
    public long ResumedInFrame = -1;

    public IEnumerator WaitThenMark(float seconds)
    {
        Steps.Add("before");
        yield return new WaitSeconds(seconds);
        ResumedInFrame = GameTime.FrameCount;
        Steps.Add("after");
    }

    /// <summary>
    /// Covers two ways of waiting for another routine: yielding an enumerator runs it as a nested
    /// part of this routine, while yielding a Routine waits for one that was launched separately.
    /// </summary>
    public IEnumerator Outer(Routine? awaited)
    {
        Steps.Add("outer");
        yield return WaitThenMark(0.05f);
        Steps.Add("nested done@" + GameTime.FrameCount);
        if (awaited is not null)
            yield return awaited;
        Steps.Add("awaited done@" + GameTime.FrameCount);
    }

    /// <summary>
    /// Yields something the scheduler cannot wait for, then records the frame in which it is
    /// carried on.
    /// </summary>
    public IEnumerator YieldsANumber()
    {
        yield return 5;
        Steps.Add("went on@" + GameTime.FrameCount);
    }

    public IEnumerator Ticker(float seconds, int times)
    {
        for (int i = 0; i < times; i++)
        {
            yield return new WaitSeconds(seconds);
            Steps.Add("tick@" + GameTime.FrameCount);
        }
    }
}

public class RoutineTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the wait test disposes this host and puts one with another frame
    /// length in its place.
    /// </summary>
    HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The scene is booted before the object is made, so the owner belongs to it and no frame has
    /// run when a test launches its first routine.
    /// </summary>
    RoutineOwner Owner()
    {
        host.BootEmpty();
        return new SceneObject("owner").AddComponent<RoutineOwner>();
    }

    [Fact]
    public void Launching_runs_up_to_the_first_wait()
    {
        var owner = Owner();
        var routine = owner.StartRoutine(owner.WaitThenMark(1f));
        Assert.Equal(["before"], owner.Steps);
        Assert.True(routine.IsRunning);
    }

    // Launched before frame 1 at time 0; a frame of f seconds ends at time n·f,
    // so the routine resumes in the first frame n with n·f reaching the wait, and never before frame 1.
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(1.5f, 1f / 60f, 90)]
    [InlineData(1f, 0.016f, 63)]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.05f, 0.1f, 1)]
    [InlineData(0f, 1f / 60f, 1)]
    [InlineData(1f, 0.3f, 4)]
    public void A_wait_resumes_in_the_first_frame_after_it_has_passed(float wait, float frameLength, long expectedFrame)
    {
        host.Dispose();
        host = new HeadlessHost(frameLength);
        var owner = Owner();
        owner.StartRoutine(owner.WaitThenMark(wait));
        // Three frames beyond the expected one let a late resume show up with its own frame
        // number. At 0.016 s a frame, a wait of 1 s is short after 62 frames (0.992 s) and passed
        // after 63 (1.008 s).
        host.RunFrames((int)expectedFrame + 3);
        Assert.Equal(expectedFrame, owner.ResumedInFrame);
    }

    [Fact]
    public void A_routine_launched_inside_a_frame_never_resumes_in_that_frame()
    {
        var owner = Owner();
        host.RunFrames(5);
        // Launched while the frame count is 5. A wait of zero still does not finish at launch; it
        // resumes in frame 6.
        owner.StartRoutine(owner.WaitThenMark(0f));
        host.RunFrames(1);
        Assert.Equal(6, owner.ResumedInFrame);
    }

    [Fact]
    public void Stopping_a_handle_stops_exactly_that_routine()
    {
        var owner = Owner();
        var first = owner.StartRoutine(owner.Ticker(0.5f, 3));
        owner.StartRoutine(owner.WaitThenMark(1f));
        owner.StopRoutine(first);
        // Two seconds would cover the stopped ticker's three ticks of 0.5 s, so their absence from
        // the list shows that it was stopped and was not merely late.
        host.AdvanceSeconds(2);
        Assert.Equal(["before", "after"], owner.Steps);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void A_finished_handle_given_back_carries_the_next_steps_and_one_still_held_by_the_scheduler_is_left_alone()
    {
        var owner = Owner();
        var first = owner.StartRoutine(owner.WaitThenMark(0.1f));
        host.AdvanceSeconds(0.2);
        Assert.False(first.IsRunning);

        // Passing a finished handle lets the new routine reuse that object instead of making
        // another, so the caller's old reference now stands for the new run.
        var again = owner.StartRoutine(owner.WaitThenMark(0.1f), first);
        Assert.Same(first, again);
        host.AdvanceSeconds(0.2);
        Assert.Equal(["before", "after", "before", "after"], owner.Steps);

        // Stopped in this frame, the handle is still in the scheduler's list: the steps get a handle of their own.
        var ticking = owner.StartRoutine(owner.Ticker(0.1f, 100), again);
        owner.StopRoutine(ticking);
        var other = owner.StartRoutine(owner.WaitThenMark(0.1f), ticking);
        Assert.NotSame(ticking, other);
        host.AdvanceSeconds(0.3);
        Assert.DoesNotContain(owner.Steps, s => s.StartsWith("tick@", StringComparison.Ordinal));
        // Neither the stopped ticker nor the finished wait may stay in the scheduler's list.
        Assert.Equal(0, host.Engine.PendingRoutineCount);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var owner = Owner();
        var routine = owner.StartRoutine(owner.Ticker(0.1f, 100));
        // Lets the ticker tick at least once first, so the later comparison shows that a working
        // routine was cut off.
        host.AdvanceSeconds(0.25);
        int ticks = owner.Steps.Count;
        SceneObject.Destroy(owner.SceneObject);
        host.AdvanceSeconds(1);
        Assert.Equal(ticks, owner.Steps.Count);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, host.Engine.PendingRoutineCount);
    }

    [Fact]
    public void Game_time_follows_the_time_scale()
    {
        var owner = Owner();
        host.Engine.TimeScale = 0.5f;
        owner.StartRoutine(owner.WaitThenMark(1f));
        // At half speed 1.9 s of frames make 0.95 s of game time, which is short of the wait. The
        // wait ends after 2 s of frames, in frame 120.
        host.AdvanceSeconds(1.9);
        Assert.Equal(-1, owner.ResumedInFrame);
        host.AdvanceSeconds(0.2);
        Assert.Equal(120, owner.ResumedInFrame);
    }
    [Fact]
    public void A_routine_waits_for_a_nested_routine_and_for_a_launched_one()
    {
        var owner = Owner();
        // Launched before the outer routine, which therefore finds the ticker finished in frame 6
        // and can go on in that same frame.
        var ticker = owner.StartRoutine(owner.Ticker(0.1f, 1));
        owner.StartRoutine(owner.Outer(ticker));
        Assert.Equal(["outer", "before"], owner.Steps);

        host.RunFrames(10);
        // 1/60 s frames: the nested wait of 0.05 s ends in frame 3, the awaited ticker in frame 6, and the outer routine goes on in that frame.
        Assert.Equal(["outer", "before", "after", "nested done@3", "tick@6", "awaited done@6"], owner.Steps);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_yielded_value_that_is_no_wait_writes_an_error_line_naming_the_routine()
    {
        var owner = Owner();
        owner.StartRoutine(owner.YieldsANumber());
        host.RunFrames(2);
        var error = Assert.Single(host.Log.Errors);
        Assert.Contains("RoutineOwner(owner).YieldsANumber", error);
        Assert.Contains("Int32", error);
        // The bad value is reported but does not end the routine, which goes on in the next frame.
        Assert.Equal(["went on@1"], owner.Steps);
    }
}

public class HeadlessClockTests
{
    [Theory]
    [InlineData(1f / 60f, 0.5, 30)]
    [InlineData(1f / 60f, 1.0, 60)]
    [InlineData(0.016f, 1.0, 63)]
    [InlineData(0.1f, 0.25, 3)]
    [InlineData(0.1f, 0.3, 3)]
    public void Advancing_seconds_runs_the_whole_frames_that_cover_them(float frameLength, double seconds, long frames)
    {
        using var host = new HeadlessHost(frameLength);
        host.BootEmpty();
        // A part of a frame is rounded up: 0.25 s at 0.1 s a frame takes 3 frames. An exact
        // multiple such as 0.3 s must not gain a fourth through rounding error.
        host.AdvanceSeconds(seconds);
        Assert.Equal(frames, host.Engine.FrameCount);
    }

}
