/*
 * Compares two ways of drawing one scene: UiDrawPass.Draw into a journal that lives across frames,
 * and DrawEveryObject into a fresh journal. Start builds the fixture, steps a frame and draws it;
 * a test then changes something, draws again through DrawFrame and compares the two call lists,
 * order included. MadeLastFrame counts the calls made anew, so equal lists cannot hide a pass that
 * draws everything afresh. A test must go on using the journal it got from Start, because that one
 * holds the earlier frame.
 */
using System.Numerics;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.UI;

/// <summary>
/// The draw pass queues an unchanged element's calls of the last frame again: whatever changes between two frames,
/// what it queues must be what a walk over every object draws that frame.
/// </summary>
public class KeptDrawingTests
{
    // A panel with a picture and a label inside, a group fading a second panel, a turned badge; every value the walk reads.
    sealed class Fixture
    {
        public readonly Canvas Canvas;
        public readonly SceneObject Panel, Inner, Faded, Badge;
        public readonly Image PanelImage, InnerImage;
        public readonly Text Label;
        public readonly InputGroup Group;

        /// <summary>
        /// Panel comes before Faded and Badge under the canvas, and Inner before Label under Panel;
        /// the sibling order case relies on Inner not being last already.
        /// </summary>
        public Fixture()
        {
            Canvas = UiTestKit.Canvas(540, 960);
            Panel = Box("Panel", Canvas.SceneObject, 40, 60, 600, 400);
            PanelImage = Panel.GetComponent<Image>()!;
            PanelImage.CornerRadius = 12;
            Inner = Box("Inner", Panel, 20, 20, 200, 100);
            InnerImage = Inner.GetComponent<Image>()!;
            InnerImage.Color = new Color(1, 0, 0, 1);
            Label = Box("Label", Panel, 20, 140, 400, 80, image: false).AddComponent<Text>();
            Label.Value = "Cats 12";
            Label.Alignment = TextAnchor.MiddleCenter;
            Faded = Box("Faded", Canvas.SceneObject, 40, 600, 300, 200);
            Group = Faded.AddComponent<InputGroup>();
            // The group sits on Faded but must fade FadedChild too, so a change of alpha reaches
            // an element whose own values stay the same.
            Group.Alpha = 0.5f;
            Box("FadedChild", Faded, 10, 10, 50, 50).GetComponent<Image>()!.OutlineWidth = 3;
            Badge = Box("Badge", Canvas.SceneObject, 700, 100, 80, 80);
            // Starts out turned, so that a rotated element is among the kept calls from the first
            // frame on.
            Badge.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        }
    }

    /// <summary>
    /// Names the cases that Change applies. A new name needs its own case there: without one the
    /// fixture stays as it is, and the test fails because no call was made anew.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "nothing", "image colour", "picture", "corner radius", "outline", "label text", "label size", "label alignment",
        "parent moved", "parent resized", "parent scaled", "child turned", "raw position", "group alpha", "pressed tint",
        "child hidden", "child added", "window resized", "sibling order",
    ];

    /// <summary>
    /// Makes exactly one kind of change to the fixture. "nothing" has no case on purpose of its
    /// meaning: it falls through the switch and leaves the scene alone.
    /// </summary>
    static void Change(Fixture f, string change)
    {
        switch (change)
        {
            case "image colour":
                f.InnerImage.Color = new Color(0, 0, 1, 1);
                break;
            case "picture":
                f.InnerImage.Sprite = new Picture("sprites/none") { Width = 64, Height = 32 };
                f.InnerImage.PreserveAspect = true;
                break;
            case "corner radius":
                f.PanelImage.CornerRadius = 30;
                break;
            case "outline":
                f.InnerImage.OutlineWidth = 4;
                f.InnerImage.OutlineColor = new Color(0, 1, 0, 1);
                break;
            case "label text":
                f.Label.Value = "Cats 13";
                break;
            case "label size":
                f.Label.FontSize = 52;
                break;
            case "label alignment":
                f.Label.Alignment = TextAnchor.LowerRight;
                break;
            case "parent moved":
                // Only the parent's value changes; Inner and Label keep theirs and must still be
                // drawn at the new place.
                f.Panel.Rect().AnchoredPosition = new Vector2(90, 70);
                break;
            case "parent resized":
                f.Panel.Rect().SizeDelta = new Vector2(500, 300);
                break;
            case "parent scaled":
                f.Panel.LocalScale = new Vector3(1.5f, 1.5f, 1);
                break;
            case "child turned":
                f.Inner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                break;
            case "raw position":
                // Writes the position through RawLocalPosition instead of the anchored position
                // that the parent case uses, so the draw pass has to notice this way in as well.
                f.Badge.RawLocalPosition = new Vector3(10, 20, 0);
                break;
            case "group alpha":
                f.Group.Alpha = 0.25f;
                break;
            case "pressed tint":
                f.InnerImage.StateTint = new Color(0.5f, 0.5f, 0.5f, 1);
                break;
            case "child hidden":
                f.Inner.SetActive(false);
                break;
            case "child added":
                Box("Added", f.Panel, 300, 20, 40, 40).GetComponent<Image>()!.Color = new Color(1, 1, 0, 1);
                break;
            case "window resized":
                // Goes from 540 × 960 to 1080 × 1920, which doubles the canvas scale although no
                // element was touched.
                Screen.SetSize(1080, 1920);
                break;
            case "sibling order":
                // Swaps Inner behind Label in the child list. No element looks different, but the
                // order of the calls does.
                f.Inner.SetAsLastSibling();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_after_a_change_queues_what_a_walk_over_every_object_draws(string change)
    {
        using var host = Start(out var f, out var kept);
        DrawFrame(kept);
        // Start has drawn this scene once, so a second draw without a change must make no call
        // anew. Without this check, a count after the change could stem from calls that are made
        // in any case.
        Assert.Equal(0, kept.MadeLastFrame);

        Change(f, change);
        // Steps the host before drawing, so that changes to layout and to the window size have
        // taken effect in both draws compared below.
        host.RunFrames(1);
        DrawFrame(kept);
        Assert.Equal(WalkEveryObject(), kept.LastFrame);
        // Hiding an element leaves only calls to leave out.
        if (change is "nothing" or "child hidden")
            Assert.Equal(0, kept.MadeLastFrame);
        else
            Assert.True(kept.MadeLastFrame > 0, "the change was drawn afresh");

        // The frame after: nothing changed, everything queued again, the same picture.
        host.RunFrames(1);
        // Guards against calls that were right when made but were kept wrongly, which would show
        // only when they are queued again.
        DrawFrame(kept);
        Assert.Equal(WalkEveryObject(), kept.LastFrame);
        Assert.Equal(0, kept.MadeLastFrame);
    }

    [Fact]
    public void Only_what_changed_and_what_lies_inside_it_is_drawn_afresh()
    {
        using var host = Start(out var f, out var kept);
        // Taken after the first frame, as the size of a complete drawing; the last assertion
        // compares against it.
        int all = kept.LastFrame.Count;

        f.InnerImage.Color = new Color(0, 1, 1, 1);
        DrawFrame(kept);
        // A new colour moves nothing, so no frame is stepped, and the single call made anew is the
        // rectangle of Inner.
        Assert.Equal(1, kept.MadeLastFrame);

        // The panel moves: its rounded rectangle, the inner box and the label's seven glyphs follow; the rest stays.
        f.Panel.Rect().AnchoredPosition = new Vector2(50, 60);
        host.RunFrames(1);
        DrawFrame(kept);
        // The space gives no glyph, so "Cats 12" counts for 6 and the sum is 1 + 1 + 6 = 8 calls.
        Assert.Equal(1 + 1 + "Cats 12".Replace(" ", "").Length, kept.MadeLastFrame);
        // Shows that the 8 calls are a real part of the drawing and not the whole of it, since
        // Faded, its child and Badge stay.
        Assert.True(kept.MadeLastFrame < all);
    }

    // Hidden from the start, the panel's children were never looked at by a walk before it shows: they show with it.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void An_element_shown_again_is_drawn_as_it_is_now(bool changedWhileHidden, bool hiddenFromTheStart)
    {
        using var host = Start(out var f, out var kept, f => f.Panel.SetActive(!hiddenFromTheStart));
        // Changes nothing in the cases where Start has hidden the panel already; in the others the
        // panel was drawn once before it vanishes here.
        f.Panel.SetActive(false);
        host.RunFrames(1);
        // Two draws without the panel make sure that its calls are not in the last frame any more
        // when it returns.
        DrawFrame(kept);
        DrawFrame(kept);
        if (changedWhileHidden)
        {
            // Changes a colour, a text and a position while no walk reaches the panel, so the pass
            // can learn of them only once it shows again.
            f.InnerImage.Color = new Color(0.2f, 0.8f, 0.2f, 1);
            f.Label.Value = "Cats 99";
            f.Panel.Rect().AnchoredPosition = new Vector2(10, 10);
        }
        // Draws after the change but before showing, so the changed values pass through a frame in
        // which they must not appear.
        DrawFrame(kept);
        f.Panel.SetActive(true);
        host.RunFrames(1);
        DrawFrame(kept);
        Assert.Equal(WalkEveryObject(), kept.LastFrame);
        // The draw that showed the panel again must also have kept its calls; this one is expected
        // to queue all of them and make none.
        DrawFrame(kept);
        Assert.Equal(WalkEveryObject(), kept.LastFrame);
        Assert.Equal(0, kept.MadeLastFrame);
    }

    [Fact]
    public void A_renderer_that_cannot_queue_calls_again_gets_every_element_every_frame()
    {
        // Boots by hand instead of through Start, because Start draws into a CallJournal and this
        // test needs a plain HeadlessRenderer.
        using var host = new HeadlessHost();
        host.BootEmpty();
        _ = new Fixture();
        host.RunFrames(1);
        var plain = new HeadlessRenderer();
        UiDrawPass.Draw(plain);
        int first = plain.QuadCount + plain.GlyphCount;
        // The counts add up over draws, so they are cleared to make the second draw comparable
        // with the first.
        plain.ResetCounts();
        UiDrawPass.Draw(plain);
        Assert.Equal(first, plain.QuadCount + plain.GlyphCount);
        // Two empty drawings would be equal too; this rules them out.
        Assert.True(first > 0);
    }

    // The fixture built, its first frame stepped and drawn.
    static HeadlessHost Start(out Fixture fixture, out CallJournal kept, Action<Fixture>? before = null)
    {
        var host = new HeadlessHost();
        host.BootEmpty();
        fixture = new Fixture();
        before?.Invoke(fixture);
        kept = new CallJournal();
        host.RunFrames(1);
        DrawFrame(kept);
        return host;
    }

    /// <summary>
    /// Draw and EndFrame belong together: the tests read LastFrame and MadeLastFrame only after the
    /// frame was ended.
    /// </summary>
    static void DrawFrame(CallJournal kept)
    {
        UiDrawPass.Draw(kept);
        kept.EndFrame();
    }

    /// <summary>
    /// Gives the expected calls for the scene as it stands now. The new journal has no earlier
    /// frame to take calls from, so the result cannot depend on what was kept.
    /// </summary>
    static List<string> WalkEveryObject()
    {
        var journal = new CallJournal();
        UiDrawPass.DrawEveryObject(journal);
        journal.EndFrame();
        return journal.LastFrame;
    }
}
