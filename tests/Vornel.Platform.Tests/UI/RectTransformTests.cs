/*
 * Checks how a RectTransform turns anchors, pivot, size and anchored position into a world
 * rectangle, and how a written world position finds its way back into the anchored position. Each
 * test boots a fresh HeadlessHost, then builds a canvas and a few boxes with UiTestKit, changes
 * them and reads the result. Coordinates start at the canvas's top left with y growing downwards,
 * and at the kit's default window size one canvas unit is one world unit. AssertClose allows a
 * distance of 0.001 for float rounding.
 */
using System.Numerics;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 × 200 with its top left at (100, 50) on the canvas, placed through either pivot.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Corners()
    {
        // After the name come the two anchors, pivot, size delta, anchored position and the
        // expected top left and bottom right. The size is the anchor span times the parent's size
        // plus the size delta. For the stretched row that is 400 - 20 = 380 by 200 - 10 = 190,
        // centred on (300, 150). In the band row the anchors span no height, so the height is the
        // delta 30 and the top sits at 50 + 100 + 10 = 160.
        var rows = new (string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2)[]
        {
            ("centred", new(0.5f), new(0.5f), new(0.5f), new(100, 40), Vector2.Zero, new(250, 130), new(350, 170)),
            ("top left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 40), new(10, 20), new(110, 70), new(210, 110)),
            ("stretched with margins", Vector2.Zero, Vector2.One, new(0.5f), new(-20, -10), Vector2.Zero, new(110, 55), new(490, 245)),
            ("bottom right corner", Vector2.One, Vector2.One, Vector2.One, new(50, 50), new(-5, -5), new(445, 195), new(495, 245)),
            ("horizontal band, pivot on its top", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 30), new(0, 10), new(100, 160), new(500, 190)),
            ("middle half, pivot bottom left", new(0.25f, 0), new(0.75f, 1), new(0, 1), Vector2.Zero, Vector2.Zero, new(200, 50), new(400, 250)),
        };
        var data = new TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2>();
        // Six rows under two parent pivots give twelve cases with the same expected corners,
        // because anchors are measured on the parent's rectangle and not from its pivot.
        foreach (var parentPivot in new[] { Vector2.Zero, new Vector2(0.5f) })
            foreach (var (name, aMin, aMax, pivot, size, pos, min, max) in rows)
                data.Add(name, parentPivot, aMin, aMax, pivot, size, pos, min, max);
        return data;
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Anchors_pivot_size_and_position_give_the_rectangle(string row, Vector2 parentPivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Vector2 expectedMin, Vector2 expectedMax)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var parent = Box("Parent", canvas.SceneObject, 0, 0, 400, 200);
        parent.Rect().Pivot = parentPivot;
        // Moving the pivot alone would shift the parent's rectangle, so the position moves with
        // it: for pivot 0.5 this gives (300, 150), which keeps the top left at (100, 50).
        parent.Rect().AnchoredPosition = new Vector2(100, 50) + parentPivot * new Vector2(400, 200);

        var child = new SceneObject("Child", parent);
        var rect = child.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchored;

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(expectedMin, 0), corners[1]) <= 1e-3f, row + ": top left " + corners[1]);
        Assert.True(Vector3.Distance(new Vector3(expectedMax, 0), corners[3]) <= 1e-3f, row + ": bottom right " + corners[3]);
        AssertClose(expectedMax - expectedMin, new Vector2(rect.Width, rect.Height));
        // The pivot is the object's world position.
        AssertClose(new Vector3(expectedMin + (expectedMax - expectedMin) * pivot, 0), child.Position);
    }

    public static TheoryData<Vector3, float, float> Placements() => new()
    {
        { new Vector3(10, 20, 0), 0f, 1f },
        { new Vector3(-35, 400, 5), 90f, 1f },
        { new Vector3(640, 12, 0), 30f, 2f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_position_round_trips_through_the_anchored_position(Vector3 world, float parentDegrees, float parentScale)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var parent = Box("Parent", canvas.SceneObject, 200, 300, 400, 200);
        parent.Rect().Pivot = new Vector2(0.5f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, parentDegrees * MathF.PI / 180);
        parent.LocalScale = new Vector3(parentScale);
        var child = Box("Child", parent, 0, 0, 50, 50);
        // The anchor point lies (-80, 40) from the parent's centred pivot, so anchored and local
        // position differ. In the unrotated case world (10, 20) is local (-190, -280) and anchored
        // (-110, -320).
        child.Rect().AnchorMin = child.Rect().AnchorMax = new Vector2(0.3f, 0.7f);

        child.Position = world;
        AssertClose(world, child.Position);

        // Setting the anchored position back moves the object the same way.
        var anchored = child.Rect().AnchoredPosition3D;
        // Zero is written first so that the next line has to move the object; writing back an
        // unchanged value would prove nothing.
        child.Rect().AnchoredPosition3D = Vector3.Zero;
        child.Rect().AnchoredPosition3D = anchored;
        AssertClose(world, child.Position);

        // The local position is the anchor reference point plus the anchored position.
        child.LocalPosition = new Vector3(7, 9, 0);
        AssertClose(new Vector3(7, 9, 0), child.LocalPosition);
    }

    [Fact]
    public void Anchored_position_follows_a_resized_parent_while_the_world_position_is_derived()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var parent = Box("Parent", canvas.SceneObject, 0, 0, 400, 200);
        var child = Box("Child", parent, 0, 0, 10, 10);
        // With anchor and pivot both on the far corner and no offset, the child's pivot rests on
        // the parent's bottom right. It has to move when the parent grows, though nothing on the
        // child is written.
        child.Rect().AnchorMin = child.Rect().AnchorMax = Vector2.One;
        child.Rect().Pivot = Vector2.One;

        AssertClose(new Vector3(400, 200, 0), child.Position);
        parent.Rect().SizeDelta = new Vector2(600, 300);
        AssertClose(new Vector3(600, 300, 0), child.Position);
        Assert.Equal(Vector2.Zero, child.Rect().AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_or_the_local_values(bool keepWorld)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var a = Box("A", canvas.SceneObject, 100, 100, 200, 200);
        var b = Box("B", canvas.SceneObject, 500, 900, 300, 100);
        var item = Box("Item", a, 20, 30, 40, 40);
        var worldBefore = item.Position;
        var anchoredBefore = item.Rect().AnchoredPosition;

        item.SetParent(b, keepWorld);

        Assert.Same(b, item.Parent);
        if (keepWorld)
        {
            AssertClose(worldBefore, item.Position);
            // Item stands at (120, 130) in the world, so under B it needs the offset (-380, -770)
            // to stay there.
            AssertClose(new Vector2(20 + 100 - 500, 30 + 100 - 900), item.Rect().AnchoredPosition);
        }
        else
        {
            AssertClose(anchoredBefore, item.Rect().AnchoredPosition);
            // The offset (20, 30) is kept and now counts from B at (500, 900).
            AssertClose(new Vector3(520, 930, 0), item.Position);
        }
    }

    [Fact]
    public void A_template_copy_keeps_its_rectangle_in_charge_of_the_position()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var template = SceneObject.CreateTemplate("Tile");
        var rect = template.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(30, 40);

        var copy = SceneObject.Instantiate(template, canvas.SceneObject);

        AssertClose(new Vector3(30, 40, 0), copy.Position);
        // Writing the world position must end in the copy's own rectangle; the last check shows
        // that the template does not share its values.
        copy.Position = new Vector3(70, 80, 0);
        AssertClose(new Vector2(70, 80), copy.Rect().AnchoredPosition);
        AssertClose(new Vector2(30, 40), rect.AnchoredPosition);
    }
}
