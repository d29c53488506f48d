/*
 * Tests the drag and drop base on plain containers and elements, without a board or bench. Each
 * test builds a DragStage, adds containers and elements, calls Start and then drags with a
 * simulated pointer. Results are read from both sides of the link, the container's Stored and the
 * element's CurrentContainer, and from the hooks recorded in Calls and the log lines. Covered are
 * swaps, refusals, returns, overlapping containers and which elements block raycasts during a
 * hover.
 */
using System.Numerics;
using Vornel.Platform;

namespace Vornel.Tests.DragDrop;

public class DragHandleTests
{
    static readonly Vector2 Away = new(900, 300);

    [Fact]
    public void A_swap_sends_the_occupant_to_the_dragged_elements_container()
    {
        using var s = new DragStage();
        var o = s.Container("O", new Vector2(200, 1000));
        var c = s.Container("C", new Vector2(800, 1000));
        // With SwapItems set, the occupant is not replaced but goes to the container the dragged
        // element came from.
        c.SwapItems = true;
        var a = s.Element("A", o);
        var b = s.Element("B", c);
        s.Start();

        s.Drag(a, new Vector2(500, 1000), DragStage.Centre(c));

        Assert.Same(b, o.Stored);
        Assert.Same(o, b.CurrentContainer);
        Assert.Same(a, c.Stored);
        Assert.Same(c, a.CurrentContainer);
        Assert.Same(o.SceneObject, b.SceneObject.Parent);
        Assert.Same(c.SceneObject, a.SceneObject.Parent);
        Assert.Equal(o.SceneObject.Position, b.SceneObject.Position);
        Assert.Contains("SlotChanged(O, C)", a.Calls);
        // The occupant gets this one call and no other, with old and new container in that order.
        // The dragged element's calls also include those of its own drag, so there only the
        // presence of the call is checked.
        Assert.Equal(["SlotChanged(C, O)"], b.Calls);
        var lines = s.Log.Infos.ToList();
        int swapped = lines.IndexOf("Swapped");
        Assert.True(swapped >= 0);
        Assert.Equal("Other[B] container: O | Origin Container[O]: B", lines[swapped + 1]);
        // The occupant let raycasts through while its container was hovered, so it must block them
        // again or it could not be picked up.
        Assert.True(InputGroup.BlocksRaycastsAt(b.SceneObject));
    }

    // The last move ends over one container, over the other, or over nothing; the release comes at a point of its own.
    [Theory]
    [InlineData("first", "first", "First")]
    [InlineData("first", "second", "Second")]
    [InlineData("nothing", "second", "Second")]
    [InlineData("first", "nothing", "none")]
    public void A_release_places_the_element_once_in_the_container_under_the_release_point(string lastMove, string release, string placed)
    {
        // The release point decides. The last move may have hovered another container, or none,
        // and that hover must not win over the point where the pointer lifts.
        using var s = new DragStage();
        var first = s.Container("First", new Vector2(300, 1000));
        var second = s.Container("Second", new Vector2(800, 1000));
        var a = s.Element("A", at: new Vector2(500, 1600));
        s.Start();
        var placements = new List<string>();
        first.OnDropFinishHandler.AddListener(e => placements.Add("First"));
        second.OnDropFinishHandler.AddListener(e => placements.Add("Second"));
        Vector2 At(string where) => where == "first" ? DragStage.Centre(first) : where == "second" ? DragStage.Centre(second) : new Vector2(540, 300);

        s.Pointer.Press(EventSystem.MousePointerId, DragStage.Centre(a));
        s.Pointer.MoveTo(EventSystem.MousePointerId, new Vector2(500, 1300));
        s.Pointer.MoveTo(EventSystem.MousePointerId, At(lastMove));
        s.Host.RunFrames(1);
        // A touch can lift at a point the last move never reported.
        s.Pointer.Release(EventSystem.MousePointerId, At(release));
        s.Host.RunFrames(2);

        // Comparing the whole list also catches a second placement, for example in both the
        // container last hovered and the one released on.
        Assert.Equal(placed == "none" ? [] : [placed], placements);
        Assert.Equal(placed == "none" ? null : placed, a.CurrentContainer?.Name);
        Assert.Equal(["DragEnd(" + placed + ", none)"], a.Calls.Where(c => c.StartsWith("DragEnd(", StringComparison.Ordinal)));
        Assert.DoesNotContain("Refused by cursor location.", s.Log.Infos);
    }

    [Fact]
    public void A_swap_without_a_container_to_send_the_occupant_to_is_a_plain_placement()
    {
        using var s = new DragStage();
        var c = s.Container("C", new Vector2(800, 1000));
        c.SwapItems = true;
        // The element starts outside any container, so the swap has nowhere to send the occupant.
        var a = s.Element("A", at: new Vector2(200, 1000));
        var b = s.Element("B", c);
        s.Start();

        s.Drag(a, new Vector2(500, 1000), DragStage.Centre(c));

        Assert.Same(a, c.Stored);
        Assert.DoesNotContain("Swapped", s.Log.Infos);
        // The non-exclusive container replaced its occupant.
        s.Host.RunFrames(1);
        // The C# reference still exists, but a destroyed object compares equal to null.
        Assert.True(b == null);
    }

    [Theory]
    [InlineData("through first", "First")]
    [InlineData("through second", "Second")]
    [InlineData("straight into both", "Second")]
    public void Of_two_accepting_containers_the_one_hovered_first_wins(string path, string winner)
    {
        using var s = new DragStage();
        var first = s.Container("First", new Vector2(300, 1000));
        var second = s.Container("Second", new Vector2(450, 1000)); // overlaps First between x 350 and 400, drawn in front
        var a = s.Element("A", at: new Vector2(375, 1500));
        s.Start();

        var both = new Vector2(375, 1000);
        // At x = 375 both containers lie under the pointer, while 250 is in First alone and 520 in
        // Second alone. The route therefore sets which one is hovered first. Going straight into
        // both picks Second, the one in front.
        Vector2[] route = path switch
        {
            "through first" => [new(375, 1300), new(250, 1000), both],
            "through second" => [new(375, 1300), new(520, 1000), both],
            _ => [new(375, 1300), both],
        };
        s.Drag(a, route);

        Assert.Equal(winner, a.CurrentContainer!.Name);
    }

    [Fact]
    public void Dropping_on_its_own_container_is_no_move_and_the_element_goes_back()
    {
        using var s = new DragStage();
        var o = s.Container("O", new Vector2(300, 1000));
        var a = s.Element("A", o);
        s.Start();
        var home = a.SceneObject.Position;

        // The drop point is inside the container but off its centre by 20 and 10, so the position
        // check below shows that the element went back and did not stay where it was let go.
        s.Drag(a, Away, new Vector2(320, 1010));

        Assert.Contains("Valid container[O] = False | Can be dropped = True", s.Log.Infos);
        Assert.Same(o, a.CurrentContainer);
        Assert.Same(a, o.Stored);
        Assert.Same(o.SceneObject, a.SceneObject.Parent);
        Assert.Equal(home, a.SceneObject.Position);
        Assert.Contains("DragEnd(none, none)", a.Calls);
    }

    [Fact]
    public void An_occupied_exclusive_container_refuses_and_keeps_its_element()
    {
        using var s = new DragStage();
        var c = s.Container("C", new Vector2(800, 1000));
        c.Exclusive = true;
        var b = s.Element("B", c);
        var a = s.Element("A", at: new Vector2(200, 1000));
        s.Start();

        s.Drag(a, new Vector2(500, 1000), DragStage.Centre(c));

        // The container is valid, being another one than the element's own, but its occupant
        // blocks the drop. Dropping on the own container gives the opposite pair, False and True.
        Assert.Contains("Valid container[C] = True | Can be dropped = False", s.Log.Infos);
        Assert.Same(b, c.Stored);
        Assert.Null(a.CurrentContainer);
        // Without a container to return to, the element goes back to the position it started from.
        Assert.Equal(new Vector3(200, 1000, 0), a.SceneObject.Position);
    }

    [Fact]
    public void An_element_destroyed_on_an_invalid_drop_empties_its_container_first_and_gets_no_drag_end()
    {
        using var s = new DragStage();
        var o = s.Container("O", new Vector2(300, 1000));
        var a = s.Element("A", o);
        a.DestroyOnDropInvalid = true;
        s.Start();

        s.Drag(a, Away);

        Assert.True(a == null);
        // The destroyed element can still be read as a C# object. Its flag tells that the
        // container was already empty at the moment of destruction.
        Assert.True(a!.ContainerClearedWhenDestroyed);
        Assert.Null(o.Stored);
        Assert.DoesNotContain(a.Calls, c => c.StartsWith("DragEnd"));
    }

    [Fact]
    public void An_animated_return_re_parents_and_re_anchors_but_leaves_the_position_to_the_hook()
    {
        using var s = new DragStage();
        var o = s.Container("O", new Vector2(300, 1000));
        var a = s.Element("A", o);
        a.ReturnWillBeAnimated = true;
        var rect = a.GetComponent<RectTransform>()!;
        // Stretched anchors with a zero size show whether the return restores the layout and not
        // just the parent.
        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        rect.AnchorMax = new Vector2(0.8f, 0.8f);
        rect.SizeDelta = Vector2.Zero;
        s.Start();

        s.Drag(a, Away);

        Assert.Same(o.SceneObject, a.SceneObject.Parent);
        Assert.Equal(new Vector2(0.2f, 0.2f), rect.AnchorMin);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        // The position is still the release point, because with an animated return moving the
        // element is left to the ReturnToStart hook, which does not move it here.
        Assert.Equal(new Vector3(Away, 0), a.SceneObject.Position);
        Assert.Contains("ReturnToStart", a.Calls);
    }

    [Fact]
    public void A_second_begin_drag_with_the_same_pointer_replaces_the_record()
    {
        using var s = new DragStage();
        var a = s.Element("A", at: new Vector2(200, 1000));
        var b = s.Element("B", at: new Vector2(600, 1000));
        s.Start();

        s.Drag(a, Away);
        // The record is read after the drag has ended: it stays under its pointer id until the
        // next drag with that pointer puts a new one in its place.
        var first = UIDrag.Dragging[EventSystem.MousePointerId];
        s.Drag(b, Away);
        var second = UIDrag.Dragging[EventSystem.MousePointerId];

        // The first record must keep its own element, which would fail if the second drag wrote
        // into the same object.
        Assert.Same(a, first.Object);
        Assert.Same(b, second.Object);
        Assert.NotSame(first, second);
        Assert.True(second.OnEndDrag && second.OnDrop);
    }

    [Fact]
    public void A_hovered_containers_element_lets_hits_through_until_the_hover_ends()
    {
        using var s = new DragStage();
        var c = s.Container("C", new Vector2(800, 1000));
        c.Exclusive = true;
        var b = s.Element("B", c);
        var a = s.Element("A", at: new Vector2(200, 1000));
        s.Start();
        var hits = new List<RaycastResult>();

        s.Pointer.Press(1, DragStage.Centre(a));
        s.Pointer.MoveTo(1, new Vector2(500, 1000));
        s.Pointer.MoveTo(1, DragStage.Centre(c));
        // While the pointer hovers the container, its element stops blocking, so the raycast below
        // finds the container and not the element lying on it.
        Assert.False(InputGroup.BlocksRaycastsAt(b.SceneObject));
        EventSystem.Current!.Raycast(DragStage.Centre(c), hits);
        Assert.Same(c.SceneObject, hits[0].SceneObject);

        s.Pointer.MoveTo(1, new Vector2(500, 1000));
        Assert.True(InputGroup.BlocksRaycastsAt(b.SceneObject));

        s.Pointer.MoveTo(1, DragStage.Centre(c));
        // The exclusive container refuses this drop. Both elements must block again all the same,
        // the occupant because the hover ended and the dragged one because its drag did.
        s.Pointer.Release(1);
        Assert.True(InputGroup.BlocksRaycastsAt(b.SceneObject));
        Assert.True(InputGroup.BlocksRaycastsAt(a.SceneObject));
    }
}
