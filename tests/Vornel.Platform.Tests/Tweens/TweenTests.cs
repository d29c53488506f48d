/*
 * Runs tweens frame by frame in a HeadlessHost and checks where they stand, when they stop and
 * what they log. A tween reads its start through a getter, writes through a setter and may be tied
 * to a target whose destruction ends it. The frame counts rest on sixty frames to a second, so 30
 * frames bring a one-second tween to its middle. Several tests end by checking that RunningCount
 * is back at zero, so stopped tweens must also leave the running set.
 */
using System.Numerics;
using Vornel.Platform.Tests.UI;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// With null SetEase is not called, so that row checks that an untouched tween follows
    /// Easing.Default.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutCubic)]
    public void A_one_second_tween_at_half_a_second_stands_where_its_easing_says(Ease? ease)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var value = new Vector3(10, 0, -4);
        var end = new Vector3(110, 50, 0);
        var tween = Platform.Tweens.To(() => value, v => value = v, end, 1f);
        if (ease is { } e)
            tween.SetEase(e);

        host.RunFrames(30);

        // The start is written out again because the tween has been overwriting the variable it
        // was read from.
        var expected = Vector3.Lerp(new Vector3(10, 0, -4), end, Easing.Evaluate(ease ?? Easing.Default, 0.5f));
        AssertClose(expected, value, 1e-3f);
        host.RunFrames(30);
        AssertClose(end, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_target_reparented_in_the_same_frame_slides_from_its_new_place()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var cellA = Box("CellA", canvas.SceneObject, 0, 0, 100, 100);
        var cellB = Box("CellB", canvas.SceneObject, 500, 800, 100, 100);
        var unit = Box("Unit", cellA, 0, 0, 50, 50);
        unit.Rect().AnchorMin = unit.Rect().AnchorMax = unit.Rect().Pivot = new Vector2(0.5f);
        Vector3 startInB = default;
        var script = canvas.SceneObject.AddComponent<EveryFrame>();
        // Runs within a frame and clears itself first, so it acts once. The tween is made before
        // the move to the new parent on purpose: a start read at creation would belong to the old
        // cell.
        script.Run = () =>
        {
            script.Run = null;
            Platform.Tweens.LocalMove(unit, Vector3.Zero, 1f);
            unit.SetParent(cellB, keepWorldPlacement: true);
            startInB = unit.LocalPosition;
        };

        host.RunFrames(1);
        // The new parent's pivot is its top left corner.
        AssertClose(new Vector3(-450, -750, 0), startInB);
        // After the frame that made it, the tween has not moved the unit yet. The 30 frames that
        // follow are therefore exactly its first half.
        AssertClose(startInB, unit.LocalPosition);

        host.RunFrames(30);
        // The end is zero, so what remains of the way is the start times one minus the eased
        // progress.
        AssertClose(startInB * (1 - Easing.Evaluate(Easing.Default, 0.5f)), unit.LocalPosition, 0.05f);
        host.RunFrames(30);
        AssertClose(Vector3.Zero, unit.LocalPosition);
        AssertClose(new Vector3(500, 800, 0), unit.Position);
    }

    [Fact]
    public void Tweens_on_one_target_run_side_by_side_and_stop_unwritten_once_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var target = new SceneObject("Target");
        int writesX = 0, writesY = 0;
        // Each tween writes its own axis and puts back the other as it stands now, so two can move
        // one object without undoing each other.
        var x = Platform.Tweens.To(() => new Vector3(target.LocalPosition.X, 0, 0), v => { writesX++; target.LocalPosition = new Vector3(v.X, target.LocalPosition.Y, 0); }, new Vector3(100, 0, 0), 1f, target);
        var y = Platform.Tweens.To(() => new Vector3(0, target.LocalPosition.Y, 0), v => { writesY++; target.LocalPosition = new Vector3(target.LocalPosition.X, v.Y, 0); }, new Vector3(0, 100, 0), 2f, target);

        host.RunFrames(30);
        // X is halfway through its time and Y a quarter, since Y takes two seconds.
        Assert.True(target.LocalPosition.X > 50 && target.LocalPosition.Y > 20);
        Assert.Equal(30, writesX);
        Assert.Equal(30, writesY);

        SceneObject.Destroy(target);
        host.RunFrames(1);
        // Counted after the frame in which the destruction takes effect, so the two seconds that
        // follow must add no write at all.
        int afterX = writesX, afterY = writesY;
        host.AdvanceSeconds(2);

        Assert.Equal(afterX, writesX);
        Assert.Equal(afterY, writesY);
        // Being stopped is not being finished: the tween is neither active nor complete.
        Assert.False(x.IsActive || x.IsComplete);
        Assert.False(y.IsActive);
        Assert.Equal(0, Platform.Tweens.RunningCount);
    }

    /// <summary>
    /// The getter and setter do not touch the target, so the target passed as the last argument is
    /// all that can hold this tween back.
    /// </summary>
    [Fact]
    public void A_tween_made_for_a_target_destroyed_before_it_starts_never_writes()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var target = new SceneObject("Target");
        bool wrote = false;
        Platform.Tweens.To(() => Vector3.Zero, _ => wrote = true, Vector3.One, 1f, target);
        SceneObject.DestroyImmediate(target);

        host.RunFrames(3);

        Assert.False(wrote);
    }

    /// <summary>
    /// An end or a duration that is not finite is refused when the tween is asked for. The call
    /// still returns a tween, so chaining OnComplete works, but the callback does not run.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, "<NaN, 0, 0> over 1 s")]
    [InlineData(0f, float.PositiveInfinity, 1f, "<0, Infinity, 0> over 1 s")]
    [InlineData(5f, 5f, float.NaN, "<5, 5, 0> over NaN s")]
    [InlineData(5f, 5f, float.PositiveInfinity, "<5, 5, 0> over Infinity s")]
    public void A_tween_to_a_number_that_is_not_finite_is_refused_and_never_writes(float x, float y, float duration, string asked)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var target = new SceneObject("Unit");
        int writes = 0;
        bool completed = false;

        var tween = Platform.Tweens.To(() => target.LocalPosition, v => { writes++; target.LocalPosition = v; }, new Vector3(x, y, 0), duration, target)
            .OnComplete(() => completed = true);
        // Two seconds, twice the finite duration in the rows, so that a late write or completion
        // would be noticed.
        host.RunFrames(120);

        Assert.Equal(["[Tweens] -> Refused a tween of Unit to " + asked + ": the end value and the duration must be finite numbers; nothing moves"], host.Log.Errors);
        Assert.Equal(0, writes);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Platform.Tweens.RunningCount);
    }

    /// <summary>
    /// The end and the duration are finite, so the tween is accepted. The bad start shows only when
    /// the getter is read, and then the tween stops with one error line before its first write. It
    /// has no target, which the line says.
    /// </summary>
    [Fact]
    public void A_tween_whose_start_reads_as_not_finite_stops_without_writing()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var value = new Vector3(float.NaN, 0, 0);
        int writes = 0;

        var tween = Platform.Tweens.To(() => value, v => { writes++; value = v; }, new Vector3(10, 0, 0), 1f);
        host.RunFrames(60);

        Assert.Equal(0, writes);
        Assert.False(tween.IsActive || tween.IsComplete);
        Assert.Equal(["[Tween] -> A tween of no target from <NaN, 0, 0> to <10, 0, 0> would write <NaN, 0, 0>; it stopped without writing"], host.Log.Errors);
    }

    /// <summary>
    /// The distance between the two ends is twice the largest float, which overflows to infinity.
    /// Adding a share of that difference to the start would therefore not give finite values.
    /// </summary>
    [Fact]
    public void A_tween_between_the_largest_floats_passes_through_finite_values_to_its_end()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var value = new Vector3(-float.MaxValue, 0, 0);
        var end = new Vector3(float.MaxValue, 0, 0);
        var seen = new List<Vector3>();

        Platform.Tweens.To(() => value, v => { seen.Add(v); value = v; }, end, 1f).SetEase(Ease.Linear);
        host.RunFrames(60);

        Assert.All(seen, v => Assert.True(float.IsFinite(v.X)));
        // The thirtieth write is at half time, where the two extremes cancel out. Dividing by the
        // largest float brings the remaining error down to a scale where three decimals mean
        // something.
        Assert.Equal(0, seen[29].X / float.MaxValue, 3);
        Assert.Equal(end, value);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Pooled_slides_stand_where_closure_tweens_would_every_frame_even_when_a_second_slide_starts_midway()
    {
        // Two objects, one moved by ordinary tweens, one by pooled slides: same steps, same positions each frame.
        using var host = new HeadlessHost();
        host.BootEmpty();
        var plain = new SceneObject("Plain");
        var pooled = new SceneObject("Pooled");
        var trace = new List<(Vector3 plain, Vector3 pooled)>();
        for (int round = 0; round < 3; round++)
        {
            plain.LocalPosition = pooled.LocalPosition = new Vector3(100 * (round + 1), -40, 0);
            Platform.Tweens.LocalMove(plain, Vector3.Zero, 1f);
            Platform.Tweens.Slide(pooled, Vector3.Zero, 1f);
            host.RunFrames(20);
            // A second slide while the first runs, from wherever the object stands now: one that outlasts
            // the first (the first is overwritten from then on) and one that ends before it.
            plain.LocalPosition += new Vector3(30, 30, 0);
            pooled.LocalPosition += new Vector3(30, 30, 0);
            // The first slide has 40 of its 60 frames left. A one-second slide runs 60 and
            // outlasts it, while the half-second one of the middle round runs 30 and ends first.
            float seconds = round == 1 ? 0.5f : 1f;
            Platform.Tweens.LocalMove(plain, new Vector3(5, 5, 0), seconds);
            Platform.Tweens.Slide(pooled, new Vector3(5, 5, 0), seconds);
            // Longer than the 60 frames of the longest slide, so a round ends with nothing moving
            // before the next sets new positions.
            for (int f = 0; f < 70; f++)
            {
                host.RunFrames(1);
                trace.Add((plain.LocalPosition, pooled.LocalPosition));
            }
        }
        // Compared without tolerance: both kinds must do the same arithmetic in the same order,
        // not merely land close together.
        Assert.All(trace, t => Assert.Equal(t.plain, t.pooled));
        host.RunFrames(30);
        Assert.Equal(plain.LocalPosition, pooled.LocalPosition);
        // In the last round the second slide is the longer one, so its end is where both objects
        // rest.
        Assert.Equal(new Vector3(5, 5, 0), pooled.LocalPosition);
        Assert.Equal(0, Platform.Tweens.RunningCount);
    }
}
