using System.Numerics;
using Vornel.Platform.Tests.UI;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.Tweens;

public class TweenTests
{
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
        AssertClose(startInB, unit.LocalPosition);

        host.RunFrames(30);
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
        var x = Platform.Tweens.To(() => new Vector3(target.LocalPosition.X, 0, 0), v => { writesX++; target.LocalPosition = new Vector3(v.X, target.LocalPosition.Y, 0); }, new Vector3(100, 0, 0), 1f, target);
        var y = Platform.Tweens.To(() => new Vector3(0, target.LocalPosition.Y, 0), v => { writesY++; target.LocalPosition = new Vector3(target.LocalPosition.X, v.Y, 0); }, new Vector3(0, 100, 0), 2f, target);

        host.RunFrames(30);
        Assert.True(target.LocalPosition.X > 50 && target.LocalPosition.Y > 20);
        Assert.Equal(30, writesX);
        Assert.Equal(30, writesY);

        SceneObject.Destroy(target);
        host.RunFrames(1);
        int afterX = writesX, afterY = writesY;
        host.AdvanceSeconds(2);

        Assert.Equal(afterX, writesX);
        Assert.Equal(afterY, writesY);
        Assert.False(x.IsActive || x.IsComplete);
        Assert.False(y.IsActive);
        Assert.Equal(0, Platform.Tweens.RunningCount);
    }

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
}
