/*
 * Pins down how CountDownTimer counts, calls back and forgets an id, driven by a headless host
 * whose clock moves when a test advances it. Each test boots its own host before registering
 * anything and disposes it at the end. Left reads the remaining seconds, where -1 means that no
 * countdown runs under the id. Together the cases cover a plain run, cancelling, replacing, a
 * throwing callback, a scene change and an id registered again from within its own callback.
 */
using Vornel.Platform;

namespace Vornel.Tests.Flow;

public class CountDownTimerTests
{
    static float Left(string id) => CountDownTimer.GetRemainingTimeForCountDownTimer(id);

    [Fact]
    public void A_countdown_reads_its_whole_seconds_calls_back_once_at_zero_and_is_then_gone()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var readingsInCallback = new List<float>();
        CountDownTimer.RegisterCountDownTimer("x", 3, () => readingsInCallback.Add(Left("x")));

        Assert.Equal(3, Left("x"));
        Assert.NotNull(SceneFinder.FindObject(CountDownTimer.HostName));
        host.AdvanceSeconds(1);
        Assert.Equal(2, Left("x"));
        host.AdvanceSeconds(1);
        Assert.Equal(1, Left("x"));
        // A second is 60 frames here: 59 leave the callback uncalled and the 60th brings it.
        host.RunFrames(59);
        Assert.Empty(readingsInCallback);
        host.RunFrames(1);
        // The callback reads 1, not 0 or -1: the entry is still there with its last reading while
        // the callback runs, and is gone by the time the frame is over.
        Assert.Equal([1f], readingsInCallback);
        Assert.Equal(-1, Left("x"));

        host.AdvanceSeconds(3);
        Assert.Single(readingsInCallback);

        // Once its callback has run, the id can be used again.
        CountDownTimer.RegisterCountDownTimer("x", 1, () => readingsInCallback.Add(Left("x")));
        host.AdvanceSeconds(1);
        Assert.Equal(2, readingsInCallback.Count);
    }

    [Fact]
    public void Cancelling_stops_the_callback_and_unknown_ids_are_harmless()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        int calls = 0;
        CountDownTimer.RegisterCountDownTimer("x", 3, () => calls++);
        host.AdvanceSeconds(1);
        CountDownTimer.CancelCountDownTimer("x");
        Assert.Equal(-1, Left("x"));
        // Five seconds go well past the two that were left, so a callback that survived the cancel
        // would show.
        host.AdvanceSeconds(5);
        Assert.Equal(0, calls);

        CountDownTimer.CancelCountDownTimer("never");
        Assert.Equal(-1, Left("never"));
    }

    [Fact]
    public void Countdowns_under_different_ids_run_side_by_side_and_zero_seconds_calls_back_after_one()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var calls = new List<string>();
        CountDownTimer.RegisterCountDownTimer("a", 2, () => calls.Add("a"));
        // Zero still costs one full second: b reads 0 at once and calls back together with a's
        // first step, when a reads 1.
        CountDownTimer.RegisterCountDownTimer("b", 0, () => calls.Add("b"));
        Assert.Equal(0, Left("b"));
        host.AdvanceSeconds(1);
        Assert.Equal(["b"], calls);
        Assert.Equal(1, Left("a"));
        host.AdvanceSeconds(1);
        Assert.Equal(["b", "a"], calls);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_its_countdown_is_gone()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        CountDownTimer.RegisterCountDownTimer("x", 1, static () => throw new InvalidOperationException("boom"));
        host.AdvanceSeconds(1);
        // The exception does not come out of AdvanceSeconds; it ends up in the host's error log,
        // and the entry is removed all the same.
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
        Assert.Equal(-1, Left("x"));
    }

    [Fact]
    public void Registering_an_id_that_still_runs_replaces_it_and_only_the_new_callback_comes()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var calls = new List<string>();
        CountDownTimer.RegisterCountDownTimer("x", 2, () => calls.Add("old"));
        host.AdvanceSeconds(1);
        CountDownTimer.RegisterCountDownTimer("x", 3, () => calls.Add("new"));

        Assert.Equal(3, Left("x"));
        // Two seconds after the first registration the old callback would have been due, so the
        // empty list shows that it was dropped.
        host.AdvanceSeconds(1);
        Assert.Empty(calls);
        Assert.Equal(2, Left("x"));
        host.AdvanceSeconds(2);
        Assert.Equal(["new"], calls);
        Assert.Equal(-1, Left("x"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_countdown_ends_with_its_scene_and_the_next_scene_registers_the_id_afresh()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("Game", static () => { });
        host.RegisterScene("Other", static () => { });
        host.Boot("Game");
        int oldCalls = 0, newCalls = 0;
        CountDownTimer.RegisterCountDownTimer("setup", 30, () => oldCalls++);
        host.AdvanceSeconds(2);

        host.Boot("Other");
        Assert.Equal(-1, Left("setup"));
        host.Boot("Game");
        CountDownTimer.RegisterCountDownTimer("setup", 2, () => newCalls++);
        Assert.Equal(2, Left("setup"));
        // Forty seconds exceed the 28 the first countdown had left, so it would have called back
        // by now had it outlived its scene.
        host.AdvanceSeconds(40);
        Assert.Equal((0, 1), (oldCalls, newCalls));
        Assert.Equal(-1, Left("setup"));
    }

    [Fact]
    public void A_callback_that_registers_its_own_id_again_starts_a_countdown_that_runs_to_its_end()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var calls = new List<string>();
        // The new countdown is registered while the old entry is still being finished, so clearing
        // the old one must not take the new one with it.
        CountDownTimer.RegisterCountDownTimer("x", 1, () =>
        {
            calls.Add("first");
            CountDownTimer.RegisterCountDownTimer("x", 2, () => calls.Add("second"));
        });

        host.AdvanceSeconds(1);
        Assert.Equal(["first"], calls);
        Assert.Equal(2, Left("x"));
        host.AdvanceSeconds(1);
        Assert.Equal(1, Left("x"));
        host.AdvanceSeconds(1);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(-1, Left("x"));

        // The id's steps are started again by a later countdown, which counts its own seconds.
        CountDownTimer.RegisterCountDownTimer("x", 2, () => calls.Add("third"));
        host.AdvanceSeconds(1);
        Assert.Equal(1, Left("x"));
        host.AdvanceSeconds(1);
        Assert.Equal(["first", "second", "third"], calls);
        Assert.Empty(host.Log.Errors);
    }
}
