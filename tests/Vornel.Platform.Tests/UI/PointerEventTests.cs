/*
 * Plays presses, moves, releases and lifts through PointerSimulator and checks which elements
 * receive which pointer events, and in what order. Most tests build boxes on a canvas, attach
 * PointerRecorder components that note entries such as "Card:click", and compare the journal.
 * Where order across elements matters, the recorders share one list. The button tests look at
 * IsPressed, the drawn colour and a click counter instead. A press has to come before its release,
 * and drags need at least one move past the threshold in between.
 */
using System.Numerics;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.UI;

public class PointerEventTests
{
    // At 540 × 960 one canvas unit is half a window pixel: the 20-unit threshold is 10 pixels.
    [Theory]
    [InlineData(4f, true)]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    [InlineData(60f, false)]
    public void A_move_below_the_threshold_clicks_and_one_past_it_drags_instead(float movePixels, bool clicks)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(540, 960);
        var card = Box("Card", canvas.SceneObject, 100, 100, 400, 400);
        var recorder = card.AddComponent<PointerRecorder>();
        var pointer = new PointerSimulator(host);

        var start = PointerSimulator.CenterOf(card);
        pointer.Press(EventSystem.MousePointerId, start);
        // The parts 0.6 and 0.8 make a step exactly movePixels long on a slant. For 11 the parts
        // are 6.6 and 8.8, both under 10, and yet it must drag; for 9 they add up to 12.6, and yet
        // it must click. So the straight distance counts.
        pointer.MoveTo(EventSystem.MousePointerId, start + new Vector2(movePixels * 0.6f, movePixels * 0.8f));
        pointer.Release(EventSystem.MousePointerId);

        Assert.Equal(clicks, recorder.Journal.Contains("Card:click"));
        // A press ends either as a click or as a drag, so begin and end must show up exactly when
        // the click does not.
        Assert.Equal(!clicks, recorder.Journal.Contains("Card:begin"));
        Assert.Equal(!clicks, recorder.Journal.Contains("Card:end"));
    }

    /// <summary>
    /// Runs the same press through four endings. The state is checked in the middle as well, so a
    /// button that never looked pressed cannot pass.
    /// </summary>
    [Theory]
    [InlineData("release")]
    [InlineData("release elsewhere")]
    [InlineData("lift")]
    [InlineData("drag inside a draggable")]
    public void A_button_looks_pressed_while_held_and_normal_after_every_way_a_press_ends(string ending)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var card = Box("Card", canvas.SceneObject, 0, 0, 1080, 1920);
        // The recorder makes the card a taker of drags around the button, which the last ending
        // depends on.
        card.AddComponent<PointerRecorder>();
        var button = Box("Button", card, 100, 100, 300, 100).AddComponent<Button>();
        var image = button.GetComponent<Image>()!;
        var elsewhere = Box("Elsewhere", canvas.SceneObject, 600, 600, 100, 100);
        var pointer = new PointerSimulator(host);

        pointer.Press(EventSystem.MousePointerId, button.SceneObject);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.DrawColor);

        switch (ending)
        {
            case "release":
                pointer.Release(EventSystem.MousePointerId);
                break;
            case "release elsewhere":
                // Elsewhere is a later sibling of the card and lies in front of it, so the release
                // happens over an element that has nothing to do with the button.
                pointer.MoveTo(EventSystem.MousePointerId, elsewhere);
                pointer.Release(EventSystem.MousePointerId);
                break;
            case "lift":
                // Ends the press by lifting the pointer instead of releasing it, and the button
                // must let go just the same.
                pointer.Lift(EventSystem.MousePointerId);
                break;
            case "drag inside a draggable":
                // The card takes the drag, so the button's press ends when the drag begins.
                pointer.MoveTo(EventSystem.MousePointerId, PointerSimulator.CenterOf(button.SceneObject) + new Vector2(0, 300));
                // Checked before the release, since afterwards the button would be normal for
                // either reason.
                Assert.False(button.IsPressed);
                pointer.Release(EventSystem.MousePointerId);
                break;
        }
        // One more frame, so the colour compared is the one that lasts and not a passing state.
        host.RunFrames(1);

        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalColor, image.DrawColor);
    }

    [Fact]
    public void A_button_counts_clicks_only_while_interactable_and_only_for_a_release_on_itself()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        // The group wraps the button from outside, so switching it off must reach the button
        // without touching the button's own settings.
        var group = Box("Group", canvas.SceneObject, 0, 0, 1080, 1920, image: false).AddComponent<InputGroup>();
        var button = Box("Button", group.SceneObject, 100, 100, 300, 100).AddComponent<Button>();
        var label = Box("Label", button.SceneObject, 0, 0, 300, 100, image: false).AddComponent<Text>();
        var elsewhere = Box("Elsewhere", canvas.SceneObject, 600, 600, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var pointer = new PointerSimulator(host);

        // The click lands on the label inside the button and has to bubble up to count.
        pointer.Click(label.SceneObject);
        Assert.Equal(1, clicks);

        pointer.Press(EventSystem.MousePointerId, button.SceneObject);
        // Pressed on the button but released on another element: the count must stay at 1.
        pointer.MoveTo(EventSystem.MousePointerId, elsewhere);
        pointer.Release(EventSystem.MousePointerId);
        Assert.Equal(1, clicks);

        group.Interactable = false;
        pointer.Click(button.SceneObject);
        Assert.Equal(1, clicks);
        // The disabled look comes from the parent group alone and must show in the colour the
        // image is drawn with.
        Assert.Equal(button.DisabledColor, button.GetComponent<Image>()!.DrawColor);

        // Input is allowed again before the listeners go, so the unchanged count below can only
        // come from RemoveAllListeners.
        group.Interactable = true;
        button.OnClick.RemoveAllListeners();
        pointer.Click(button.SceneObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_from_A_to_B_begins_drags_and_ends_on_A_then_drops_on_B()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(540, 960);
        var a = Box("A", canvas.SceneObject, 100, 100, 200, 200);
        var b = Box("B", canvas.SceneObject, 600, 1200, 200, 200);
        var journal = new List<string>();
        var ra = a.AddComponent<PointerRecorder>();
        var rb = b.AddComponent<PointerRecorder>();
        // One list for both recorders keeps the order between A's events and B's, which two lists
        // would lose.
        ra.Journal = rb.Journal = journal;
        // A moves along but lets hits through, as a dragged element does, so B is seen under it.
        ra.Follow = true;
        var pointer = new PointerSimulator(host);

        pointer.Press(7, a);
        // Added only after the press: A had to be hit to be picked up, and from here on it must
        // not cover B. Added earlier, the press would go through A.
        a.AddComponent<InputGroup>().BlocksRaycasts = false;
        // This move is about 42 pixels long and passes the threshold, so it yields both the begin
        // and the first drag; the next move yields the second drag.
        pointer.MoveTo(7, PointerSimulator.CenterOf(a) + new Vector2(30, 30));
        pointer.MoveTo(7, b);
        pointer.Release(7);

        // Enter and exit entries are dropped because this test is about the drag order only;
        // nested hovering has its own test.
        var events = journal.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToList();
        // No click appears, and the drop comes last, after A has been told that its drag ended.
        Assert.Equal(["A:down", "A:begin", "A:drag", "A:drag", "A:up", "A:end", "B:drop"], events);
        Assert.All(ra.Snapshots.Concat(rb.Snapshots), s => Assert.Equal(7, s.PointerId));
        // At the drop, B can still learn from the event data which element was dragged, although A
        // has had its end already.
        Assert.Same(a, rb.Snapshots.Last().PointerDrag);
        // A followed the pointer, so its centre now lies inside B.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b.Rect(), PointerSimulator.CenterOf(a), null));
    }

    [Fact]
    public void Drag_events_go_only_to_the_element_that_took_the_begin_drag()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        // The handle has no handler of its own: the press bubbles to its parent, which takes the whole drag.
        var card = Box("Card", canvas.SceneObject, 100, 100, 300, 300);
        var handle = Box("Handle", card, 0, 0, 100, 100);
        var other = Box("Other", canvas.SceneObject, 500, 500, 300, 300);
        var journal = new List<string>();
        card.AddComponent<PointerRecorder>().Journal = journal;
        other.AddComponent<PointerRecorder>().Journal = journal;
        var pointer = new PointerSimulator(host);

        pointer.Drag(handle, other);

        // Other lies under the pointer at the end and gets the drop, but none of the three drag
        // events.
        Assert.DoesNotContain(journal, e => e.StartsWith("Other:") && (e.EndsWith("drag") || e.EndsWith("end") || e.EndsWith("begin")));
        Assert.Contains("Card:begin", journal);
        Assert.Contains("Card:end", journal);
        Assert.Contains("Other:drop", journal);
        _ = handle;
    }

    [Fact]
    public void Two_pointers_drag_two_elements_at_once()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var left = Box("Left", canvas.SceneObject, 100, 100, 200, 200);
        var right = Box("Right", canvas.SceneObject, 700, 100, 200, 200);
        var rl = left.AddComponent<PointerRecorder>();
        var rr = right.AddComponent<PointerRecorder>();
        rl.Follow = rr.Follow = true;
        var pointer = new PointerSimulator(host);

        pointer.Press(0, new Vector2(200, 200));
        pointer.Press(1, new Vector2(800, 200));
        // The moves of the two pointers alternate, so state shared between them would mix up the
        // two drags.
        for (int i = 1; i <= 5; i++)
        {
            pointer.MoveTo(0, new Vector2(200, 200 + 100 * i));
            pointer.MoveTo(1, new Vector2(800 - 20 * i, 200 + 200 * i));
        }
        // Released in the reverse order of the presses; ending one drag must not end the other.
        pointer.Release(1);
        pointer.Release(0);

        // Pointer 0 goes from (200, 200) to (200, 700), which takes Left from (100, 100) down to
        // (100, 600). Pointer 1 goes from (800, 200) to (700, 1200), which takes Right from (700,
        // 100) to (600, 1100). The full way counts; the threshold takes nothing off it.
        AssertClose(new Vector3(100, 600, 0), left.Position);
        AssertClose(new Vector3(600, 1100, 0), right.Position);
        Assert.All(rl.Snapshots, s => Assert.Equal(0, s.PointerId));
        Assert.All(rr.Snapshots, s => Assert.Equal(1, s.PointerId));
        Assert.Equal(1, rl.Journal.Count(e => e == "Left:begin"));
        Assert.Equal(1, rr.Journal.Count(e => e == "Right:end"));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_nested_elements()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        // Outer covers 100 to 500 both ways. Inner is placed relative to it and covers 200 to 300.
        var outer = Box("Outer", canvas.SceneObject, 100, 100, 400, 400);
        var inner = Box("Inner", outer, 100, 100, 100, 100);
        var journal = new List<string>();
        var ro = outer.AddComponent<PointerRecorder>();
        var ri = inner.AddComponent<PointerRecorder>();
        ro.Journal = ri.Journal = journal;
        var pointer = new PointerSimulator(host);
        // Empties the journal before the move, so the returned text holds the events of this one
        // step; an empty text means that nothing was entered or left.
        string Step(Vector2 to)
        {
            journal.Clear();
            pointer.MoveTo(3, to);
            return string.Join(",", journal);
        }

        Assert.Equal("", Step(new Vector2(50, 50)));
        // Both are entered in one move, the innermost first. Going on to (150, 150) leaves Inner
        // alone, because the pointer is still over Outer.
        Assert.Equal("Inner:enter,Outer:enter", Step(new Vector2(250, 250)));
        Assert.Equal("Inner:exit", Step(new Vector2(150, 150)));
        Assert.Equal("Inner:enter", Step(new Vector2(260, 260)));
        Assert.Equal("Inner:exit,Outer:exit", Step(new Vector2(700, 700)));
        // Clearing the journal leaves the snapshots in place. Inner has had enter, exit, enter by
        // then, so index 2 is its second enter.
        Assert.Same(inner, ri.Snapshots[2].PointerEnter);

        // A lifted finger leaves whatever it was over.
        Step(new Vector2(250, 250));
        journal.Clear();
        pointer.Lift(3);
        Assert.Equal("Inner:exit,Outer:exit", string.Join(",", journal));
    }

    // The pointer rests on Inner (inside Outer) when Inner is destroyed or moved to the canvas, then it moves on.
    [Theory]
    [InlineData(true, 150f, "", "Outer:exit,Other:enter")]
    [InlineData(false, 700f, "Inner:exit,Outer:exit,Other:enter", "Other:exit")]
    public void Every_element_the_pointer_left_gets_its_exit_after_the_hovered_one_was_destroyed_or_moved(
        bool destroy, float next, string atNext, string atOther)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var outer = Box("Outer", canvas.SceneObject, 100, 100, 400, 400);
        var inner = Box("Inner", outer, 100, 100, 100, 100);
        var other = Box("Other", canvas.SceneObject, 600, 600, 200, 200);
        var journal = new List<string>();
        foreach (var o in new[] { outer, inner, other })
            o.AddComponent<PointerRecorder>().Journal = journal;
        var pointer = new PointerSimulator(host);
        string Step(Vector2 to)
        {
            journal.Clear();
            pointer.MoveTo(3, to);
            return string.Join(",", journal);
        }

        Assert.Equal("Inner:enter,Outer:enter", Step(new Vector2(250, 250)));
        // With Inner destroyed, the move to 150 stays on Outer, which was entered before, so no
        // event is due. With Inner moved to the canvas, the next move lands on Other, and Outer
        // must still get its exit although the hovered element is no longer inside it.
        if (destroy)
            SceneObject.DestroyImmediate(inner);
        else
            inner.SetParent(canvas.SceneObject);

        Assert.Equal(atNext, Step(new Vector2(next, next)));
        // The second step shows that the hover state was put right: each element left gets one
        // exit, and none is repeated from the step before.
        Assert.Equal(atOther, Step(destroy ? new Vector2(700, 700) : new Vector2(50, 50)));
    }

    /// <summary>
    /// Removes its own component in the middle of the event. The element and its other components
    /// stay, so the recorder beside it can still be called.
    /// </summary>
    sealed class GoneOnClick : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => SceneObject.DestroyImmediate(this);
    }

    [Fact]
    public void A_handler_that_destroys_itself_does_not_keep_the_event_from_the_next_handler()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var card = Box("Card", canvas.SceneObject, 0, 0, 200, 200);
        var gone = card.AddComponent<GoneOnClick>();
        var recorder = card.AddComponent<PointerRecorder>();

        new PointerSimulator(host).Click(card);

        // The variable still holds a reference, so the comparison being true means that a
        // destroyed component counts as equal to null.
        Assert.True(gone == null);
        Assert.Contains("Card:click", recorder.Journal);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var button = Box("Button", canvas.SceneObject, 0, 0, 200, 200).AddComponent<Button>();
        int clicks = 0;
        // The throwing listener is added first, so the counter shows that the listener after it
        // was still called.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        new PointerSimulator(host).Click(button.SceneObject);

        Assert.Equal(1, clicks);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
    }
}
