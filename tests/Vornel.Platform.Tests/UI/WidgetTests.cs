/*
 * Exercises sliders, layout groups, text, drawing, raycasts, layout timing and pictures that fail
 * to load. Tests that need a scene boot a HeadlessHost, build boxes with UiTestKit and then call
 * UiDrawPass.Draw themselves or run whole frames. What is drawn goes into RecordingRenderer, whose
 * lists keep growing, so a test that draws twice clears them in between. Layout runs inside frames
 * or through Canvas.ForceUpdateCanvases, and UiRegistry.LayoutPasses counts the passes. The window
 * size matters: at 540 × 960 a canvas unit is half a window pixel, at 1080 × 1920 a whole one.
 */
using System.Numerics;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The value is clamped to the range, and the fill covers (value - min) / (max - min) of the
    /// 500 wide bar. 40 of 0 to 100 gives 0.4 and 200 pixels, 140 is held at 100 and fills it all,
    /// -5 is held at 10 and fills nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 40f, 40f, 0.4f)]
    [InlineData(0f, 100f, 140f, 100f, 1f)]
    [InlineData(10f, 20f, -5f, 10f, 0f)]
    public void A_slider_keeps_its_value_in_range_and_its_fill_follows(float min, float max, float value, float expected, float fill)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var slider = Box("Bar", canvas.SceneObject, 0, 0, 500, 40).AddComponent<Slider>();
        var fillRect = Box("Fill", slider.SceneObject, 0, 0, 0, 0).Rect();
        // The slider stretches the fill to its share of the bar, and a size delta would be added
        // on top of that.
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Comes after the limits so that it is clamped to the range under test and not to the one
        // the slider starts with.
        slider.Value = value;
        slider.FillImage!.Color = new Color(1f, 0.2f, 0.2f, 1f);

        Assert.Equal(expected, slider.Value);
        Assert.Equal(fill * 500, fillRect.Width, 3);
        Assert.Equal(40, fillRect.Height, 3);
    }

    // A bar from 0 to 100 at 40 (its fill 200 of 500 pixels) is given a number that is not finite.
    [Theory]
    [InlineData("MaxValue", float.NaN, "refused a maximum of NaN; it keeps 100")]
    [InlineData("MaxValue", float.PositiveInfinity, "refused a maximum of Infinity; it keeps 100")]
    [InlineData("MinValue", float.NegativeInfinity, "refused a minimum of -Infinity; it keeps 0")]
    [InlineData("Value", float.NaN, "refused a value of NaN; it keeps 40")]
    [InlineData("Value", float.PositiveInfinity, "refused a value of Infinity; it keeps 40")]
    [InlineData("NormalizedValue", float.NaN, "refused a fraction of NaN; it keeps 0.4")]
    public void A_slider_refuses_a_number_that_is_not_finite_and_keeps_its_value_and_fill(string property, float number, string refusal)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var slider = Box("LifeBar", canvas.SceneObject, 0, 0, 500, 40).AddComponent<Slider>();
        var fillRect = Box("Fill", slider.SceneObject, 0, 0, 0, 0).Rect();
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        // The minimum is left at its starting 0, which the refusal message and the check below
        // rely on.
        slider.MaxValue = 100;
        slider.Value = 40;
        int changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);

        // Reflection lets one test body cover four setters. A setter that threw would fail the
        // test here, so refusing means logging and returning.
        typeof(Slider).GetProperty(property)!.SetValue(slider, number);

        Assert.Equal(["[Slider] -> Canvas/LifeBar " + refusal], host.Log.Errors);
        // Limits and value are compared together because a bad limit could drag the value along
        // through the clamp.
        Assert.Equal((0f, 100f, 40f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.Equal(200, fillRect.Width, 3);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// The span between the limits is about 6.8e38, more than a float holds. Dividing by max - min
    /// directly would divide by infinity: the value 0 would give 0 in place of 0.5, and the maximum
    /// would give infinity over infinity, which is NaN.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-float.MaxValue, 0f)]
    public void A_slider_between_the_largest_floats_still_fills_by_its_value(float value, float fill)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var slider = Box("Bar", canvas.SceneObject, 0, 0, 500, 40).AddComponent<Slider>();
        var fillRect = Box("Fill", slider.SceneObject, 0, 0, 0, 0).Rect();
        fillRect.SizeDelta = Vector2.Zero;
        slider.FillRect = fillRect;
        slider.MinValue = -float.MaxValue;
        slider.MaxValue = float.MaxValue;
        slider.Value = value;

        Assert.Equal(fill, slider.NormalizedValue, 5);
        Assert.Equal(fill * 500, fillRect.Width, 3);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Padding takes left, right, top, bottom. A line of three 40 unit boxes with spacing 20 is 160
    /// long with a step of 60. LowerRight with 10 on the right and bottom starts at 400 - 10 - 160
    /// = 230 and 200 - 10 - 40 = 150. The centred grid has two 90 wide columns and two 50 high
    /// rows, 190 by 110 with spacing, so it starts at (105, 45), and the third cell opens the
    /// second row at y 45 + 50 + 10 = 105.
    /// </summary>
    public static TheoryData<string, TextAnchor, Padding, string> Layouts() => new()
    {
        { "horizontal", TextAnchor.UpperLeft, new Padding(10, 0, 5, 0), "10,5 70,5 130,5" },
        { "horizontal", TextAnchor.MiddleCenter, new Padding(0, 0, 0, 0), "120,80 180,80 240,80" },
        { "horizontal", TextAnchor.LowerRight, new Padding(0, 10, 0, 10), "230,150 290,150 350,150" },
        { "vertical", TextAnchor.UpperCenter, new Padding(0, 0, 20, 0), "180,20 180,80 180,140" },
        { "grid", TextAnchor.UpperLeft, new Padding(5, 5, 5, 5), "5,5 105,5 205,5" },
        { "grid", TextAnchor.MiddleCenter, new Padding(0, 0, 0, 0), "105,45 205,45 105,105" },
    };

    // A 400 × 200 group with three 40 × 40 children, spacing 20 (grid: 90 × 50 cells, spacing 10, two columns when it says so).
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_groups_place_children_by_padding_spacing_and_alignment(string kind, TextAnchor alignment, Padding padding, string expectedTopLefts)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var panel = Box("Panel", canvas.SceneObject, 0, 0, 400, 200, image: false);
        LayoutGroup group = kind switch
        {
            "horizontal" => panel.AddComponent<HorizontalLayoutGroup>(),
            "vertical" => panel.AddComponent<VerticalLayoutGroup>(),
            _ => panel.AddComponent<GridLayoutGroup>(),
        };
        if (group is HorizontalOrVerticalLayoutGroup line)
            line.Spacing = 20;
        if (group is GridLayoutGroup grid)
        {
            grid.CellSize = new Vector2(90, 50);
            grid.Spacing = new Vector2(10, 10);
            // Zero leaves the number of columns to the width: the 390 units inside the padding
            // hold all three cells, 290 wide, in one row.
            grid.ColumnCount = alignment == TextAnchor.MiddleCenter ? 2 : 0;
        }
        group.Padding = padding;
        group.ChildAlignment = alignment;
        var children = Enumerable.Range(0, 3).Select(i => Box("C" + i, panel, 0, 0, 40, 40)).ToList();
        // A group has to place the rectangle and not the pivot, so one child gets a different
        // pivot; its expected corner stays the same.
        children[1].Rect().Pivot = new Vector2(0.5f);
        Box("Hidden", panel, 0, 0, 40, 40).SetActive(false);

        // No frame runs in this test, so the layout is asked for directly.
        Canvas.ForceUpdateCanvases();

        var corners = new Vector3[4];
        var actual = string.Join(" ", children.Select(c =>
        {
            c.Rect().GetWorldCorners(corners);
            return $"{MathF.Round(corners[1].X)},{MathF.Round(corners[1].Y)}";
        }));
        Assert.Equal(expectedTopLefts, actual);
    }

    [Theory]
    [InlineData("Hello world", 1000f, true, 1, 11)]
    [InlineData("Hello world", 300f, true, 2, 5)]
    [InlineData("Hello world", 300f, false, 1, 11)]
    [InlineData("one\ntwo three", 1000f, true, 2, 9)]
    public void Labels_wrap_at_spaces_to_fit_their_width(string text, float width, bool wrap, int lines, int widestInCharacters)
    {
        var renderer = new HeadlessRenderer();
        var size = TextLayout.Measure(renderer, Text.DefaultFont, text, 50, width, wrap);
        Assert.Equal(lines * 50 * HeadlessRenderer.LineHeightPerPixel, size.Y, 3);
        Assert.Equal(widestInCharacters * 50 * HeadlessRenderer.AdvancePerPixel, size.X, 3);
    }

    // Two lines of two characters at 50 pixels: each line 60 wide and 60 tall, the block 60 × 120.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, 280f, 110f)]
    [InlineData(TextAnchor.LowerRight, 550f, 200f)]
    public void A_label_places_its_lines_in_the_box_by_its_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        var renderer = new RecordingRenderer();
        // The free room is 600 - 60 = 540 across and 300 - 120 = 180 down. Centred, half of it is
        // added to the box's corner, giving (280, 110); at the lower right all of it, giving (550,
        // 200).
        TextLayout.Draw(renderer, Text.DefaultFont, "ab\ncd", 50, new Rect(10, 20, 600, 300), alignment, wrap: true, Color.White);

        Assert.Equal(4, renderer.Glyphs);
        Assert.Equal(new Vector2(firstX, firstY), renderer.GlyphTopLefts[0]);
        // The line break draws no glyph, so index 2 is the first letter of the second line.
        Assert.Equal(new Vector2(firstX, firstY + 60), renderer.GlyphTopLefts[2]);
    }

    [Fact]
    public void Drawing_goes_parent_first_then_children_in_order_and_skips_hidden_ones()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(540, 960);
        var panel = Box("Panel", canvas.SceneObject, 0, 0, 1080, 1920);
        var first = Box("First", panel, 0, 0, 100, 100);
        first.GetComponent<Image>()!.Color = new Color(1, 0, 0, 1);
        var second = Box("Second", panel, 50, 50, 100, 100);
        second.GetComponent<Image>()!.Color = new Color(0, 1, 0, 1);
        Box("Hidden", panel, 0, 0, 10, 10).SetActive(false);
        Box("Label", panel, 0, 0, 500, 100, image: false).AddComponent<Text>().Value = "Hi";

        var renderer = new RecordingRenderer();
        UiDrawPass.Draw(renderer);
        // The panel's image has kept its starting white. The label's text arrives as glyphs, so it
        // adds no quad here.
        Assert.Equal(["(1, 1, 1, 1)", "(1, 0, 0, 1)", "(0, 1, 0, 1)"], renderer.Quads.Select(q => q.Item2.ToString()));
        Assert.Equal(new ScreenQuad(new Vector2(25, 25), new Vector2(50, 50), Vector2.Zero, 0), renderer.Quads[2].Item1);
        Assert.Equal(2, renderer.Glyphs);

        first.SetAsLastSibling();
        renderer.Quads.Clear();
        UiDrawPass.Draw(renderer);
        Assert.Equal("(1, 0, 0, 1)", renderer.Quads[^1].Item2.ToString());
    }

    [Fact]
    public void Rounded_corners_and_outlines_are_drawn_at_window_scale_and_follow_the_pressed_tint()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        // At 540 × 960 one canvas unit is half a window pixel.
        var canvas = Canvas(540, 960);
        var plain = Box("Plain", canvas.SceneObject, 0, 0, 400, 100);
        var rounded = plain.GetComponent<Image>()!;
        rounded.Color = new Color(0, 0, 1, 1);
        rounded.CornerRadius = 40;
        rounded.OutlineWidth = 8;
        rounded.OutlineColor = new Color(1, 1, 0, 1);
        var button = plain.AddComponent<Button>();
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        var pictured = Box("Pictured", canvas.SceneObject, 0, 200, 100, 100).GetComponent<Image>()!;
        pictured.Sprite = new Picture("sprites/test") { Width = 16, Height = 16 };
        pictured.CornerRadius = 30;
        pictured.OutlineWidth = 6;
        var pointer = new PointerSimulator(host);
        // The press is held and not released, so the button is still tinted when the drawing
        // happens.
        pointer.Press(EventSystem.MousePointerId, plain);

        var renderer = new RecordingRenderer();
        UiDrawPass.Draw(renderer);

        // The plain one is one rounded shape; the picture keeps its square quad and gets its outline on top.
        Assert.Single(renderer.Quads);
        Assert.Equal(2, renderer.Rounded.Count);
        var shape = renderer.Rounded[0];
        // Lengths are halved for the window: 400 × 100 becomes 200 × 50, the radius 40 becomes 20
        // and the outline 8 becomes 4. The tint multiplies fill and outline alike, so blue 1
        // becomes 0.5.
        Assert.Equal(new Vector2(200, 50), shape.Quad.Size);
        Assert.Equal(20, shape.Radius);
        Assert.Equal(4, shape.OutlineWidth);
        Assert.Equal(new Color(0, 0, 0.5f, 1), shape.Fill);
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), shape.Outline);
        Assert.Equal(3, renderer.Rounded[1].OutlineWidth);
        // The fill has to be transparent, or it would cover the picture drawn below this outline.
        Assert.Equal(0, renderer.Rounded[1].Fill.A);
    }

    [Fact]
    public void Drawing_and_hits_follow_graphics_rectangles_and_groups_added_or_destroyed_after_a_walk()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(1080, 1920);
        var box = Box("Box", canvas.SceneObject, 0, 0, 100, 100, image: false);
        var events = host.Engine.GetService<EventSystem>()!;
        var hits = new List<RaycastResult>();
        var renderer = new RecordingRenderer();
        // Clears the quads but not the hits, so Raycast has to empty the list it is given. The
        // point (50, 50) lies inside the 100 × 100 box.
        void Walk()
        {
            renderer.Quads.Clear();
            UiDrawPass.Draw(renderer);
            events.Raycast(new Vector2(50, 50), hits);
        }
        // This walk has to come before the changes: whatever drawing or raycasting remembers from
        // it is out of date once components are added or destroyed.
        Walk();
        Assert.Empty(renderer.Quads);
        Assert.Empty(hits);

        // A graphic added after the walks is drawn and hit; destroyed, it is gone from both.
        var red = box.AddComponent<Image>();
        red.Color = new Color(1, 0, 0, 1);
        Walk();
        Assert.Equal(red.Color, Assert.Single(renderer.Quads).Item2);
        Assert.Equal(box, Assert.Single(hits).SceneObject);
        SceneObject.DestroyImmediate(red);
        Walk();
        Assert.Empty(renderer.Quads);
        Assert.Empty(hits);

        // Two are drawn in component order.
        var first = box.AddComponent<Image>();
        first.Color = new Color(1, 1, 0, 1);
        box.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
        Walk();
        Assert.Equal([first.Color, new Color(0, 0, 1, 1)], renderer.Quads.Select(q => q.Item2));
        SceneObject.DestroyImmediate(first);

        // A group added later fades it; a rectangle added after the old one's end gives the size.
        box.AddComponent<InputGroup>().Alpha = 0.5f;
        // The new rectangle does not come from Box, so anchors, pivot and size are set again
        // below. The group outlives the swap, and blue comes out at alpha 0.5.
        SceneObject.DestroyImmediate(box.GetComponent<RectTransform>());
        var rect = box.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300, 40);
        Walk();
        var (quad, color) = Assert.Single(renderer.Quads);
        Assert.Equal(new Color(0, 0, 1, 0.5f), color);
        Assert.Equal(new Vector2(300, 40), quad.Size);
    }

    /// <summary>
    /// The tree starts as P holding A (with A1), B, C and the hidden H. In the hide row A1 is moved
    /// to the end of P before A is hidden, so it is still drawn; in the destroy row it goes with A.
    /// Show and add end in H and D because those are P's last children. A copy keeps B's colour and
    /// therefore reads as B again.
    /// </summary>
    [Theory]
    [InlineData("hide", "P A1")]
    [InlineData("show", "P A A1 B C H")]
    [InlineData("reorder", "P B A A1 C")]
    [InlineData("reparent", "P A A1 C B")]
    [InlineData("destroy", "P B C")]
    [InlineData("add", "P A A1 B C D")]
    [InlineData("copy", "P A A1 B C B")]
    [InlineData("graphic", "P A A1 A1 B C")]
    public void Drawing_after_a_hierarchy_change_draws_the_changed_hierarchy(string change, string drawn)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(1080, 1920);
        var colours = new Dictionary<Color, string>();
        SceneObject Named(string name, SceneObject parent)
        {
            var o = Box(name, parent, 10, 10, 100, 100);
            // Each name gets its own shade of red, 0 for P, 0.1 for A and so on, so the dictionary
            // can turn a drawn colour back into a name. The count is read before the entry is
            // added, which makes it new for each box.
            var colour = new Color(colours.Count / 10f, 0, 0, 1);
            o.GetComponent<Image>()!.Color = colour;
            colours[colour] = name;
            return o;
        }
        var p = Named("P", canvas.SceneObject);
        var a = Named("A", p);
        var a1 = Named("A1", a);
        var b = Named("B", p);
        var c = Named("C", p);
        var hidden = Named("H", p);
        hidden.SetActive(false);
        var renderer = new RecordingRenderer();
        // Draws the unchanged tree first, so that the second draw has to notice the change.
        UiDrawPass.Draw(renderer);
        Assert.Equal("P A A1 B C", string.Join(' ', renderer.Quads.Select(q => colours[q.Item2])));

        switch (change)
        {
            case "hide":
                b.SetActive(false);
                c.SetActive(false);
                a1.SetParent(p, keepWorldPlacement: false);
                a.SetActive(false);
                break;
            case "show":
                hidden.SetActive(true);
                break;
            case "reorder":
                b.SetAsFirstSibling();
                break;
            case "reparent":
                b.SetParent(c, keepWorldPlacement: false);
                break;
            case "destroy":
                SceneObject.DestroyImmediate(a);
                break;
            case "add":
                Named("D", p);
                break;
            case "copy":
                SceneObject.Instantiate(b, p);
                break;
            case "graphic":
                // The left side runs first, so the new image is already attached when the colour
                // is read. GetComponent has to return the older image: the starting white of the
                // new one is not in the dictionary, and the lookup below would throw.
                a1.AddComponent<Image>().Color = a1.GetComponent<Image>()!.Color;
                break;
        }
        renderer.Quads.Clear();
        UiDrawPass.Draw(renderer);
        Assert.Equal(drawn, string.Join(' ', renderer.Quads.Select(q => colours[q.Item2])));
    }

    /// <summary>
    /// Keeps the geometry and colours that the draw pass or TextLayout sends, in call order, and
    /// hands measuring to a HeadlessRenderer, so text is laid out with the same character sizes as
    /// in the wrapping test.
    /// </summary>
    sealed class RecordingRenderer : IUiRenderer
    {
        readonly HeadlessRenderer measure = new();
        public readonly List<(ScreenQuad, Color)> Quads = [];
        public int Glyphs;

        public void DrawQuad(in ScreenQuad quad, Picture? picture, Color color) => Quads.Add((quad, color));

        public readonly List<(ScreenQuad Quad, float Radius, Color Fill, float OutlineWidth, Color Outline)> Rounded = [];

        public void DrawRoundedRect(in ScreenQuad quad, float radius, Color fill, float outlineWidth, Color outline) =>
            Rounded.Add((quad, radius, fill, outlineWidth, outline));

        public readonly List<Vector2> GlyphTopLefts = [];

        public void DrawGlyph(string font, int codepoint, Vector2 topLeft, float pixelSize, Color color)
        {
            Glyphs++;
            GlyphTopLefts.Add(topLeft);
        }

        public float GlyphAdvance(string font, int codepoint, float pixelSize) => measure.GlyphAdvance(font, codepoint, pixelSize);

        public float LineHeight(string font, float pixelSize) => measure.LineHeight(font, pixelSize);

        public Vector2 PictureSize(Picture picture) => measure.PictureSize(picture);
    }

    [Fact]
    public void A_frame_lays_out_once_before_pointer_events_and_an_unchanged_interface_not_again()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var panel = Box("Panel", canvas.SceneObject, 0, 0, 600, 100);
        panel.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var first = Box("First", panel, 0, 0, 50, 50);
        var second = Box("Second", panel, 0, 0, 50, 50);
        var registry = host.Engine.GetService<UiRegistry>()!;
        // Reading rectangles and the canvas list never lays out.
        Assert.Equal(50, first.Rect().Rect.Width);
        Assert.Single(registry.Canvases);
        Assert.Equal(0, registry.LayoutPasses);

        // The per-frame hook runs after the pointer phase: it sees the second box laid out already.
        float seenX = -1;
        new SceneObject("Probe").AddComponent<EveryFrame>().Run = () => seenX = second.Rect().AnchoredPosition.X;
        host.RunFrames(1);
        Assert.Equal(1, registry.LayoutPasses);
        // 60 is the first box's width 50 plus the spacing 10. The starting -1 is neither this nor
        // the 0 that Box sets, so a hook that never ran would show.
        Assert.Equal(60, seenX);

        host.RunFrames(3);
        Assert.Equal(1, registry.LayoutPasses);

        // Hiding a child calls for one pass, not one per frame: two frames raise the count from 1
        // to 2, and Second moves to 0.
        first.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(2, registry.LayoutPasses);
        Assert.Equal(0, second.Rect().AnchoredPosition.X);
    }

    // A row inside a panel, a box inside the row's first child, and a box on its own; one of them is resized.
    [Theory]
    [InlineData("the row's child", true)]
    [InlineData("the row itself", true)]
    [InlineData("the panel around the row", true)]
    [InlineData("a box inside the row's child", false)]
    [InlineData("a box on its own", false)]
    public void Only_a_rectangle_a_layout_group_reads_calls_for_a_layout_pass(string resized, bool laysOut)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var outer = Box("Panel", canvas.SceneObject, 0, 0, 800, 200);
        var row = Box("Row", outer, 0, 0, 600, 100);
        // Stretched over the panel with a delta of (-200, -100), the row is 600 by 100 and grows
        // with the panel. That is why resizing the panel changes a rectangle the group reads.
        row.Rect().AnchorMax = Vector2.One;
        row.Rect().SizeDelta = new Vector2(-200, -100);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var first = Box("First", row, 0, 0, 50, 50);
        var second = Box("Second", row, 0, 0, 50, 50);
        var inside = Box("Inside", first, 0, 0, 10, 10);
        var alone = Box("Alone", canvas.SceneObject, 0, 500, 100, 100);
        var registry = host.Engine.GetService<UiRegistry>()!;
        host.RunFrames(1);
        int passes = registry.LayoutPasses;

        var target = resized switch
        {
            "the row's child" => first,
            "the row itself" => row,
            "the panel around the row" => outer,
            "a box inside the row's child" => inside,
            _ => alone,
        };
        // If this is First, it becomes 80 wide and Second has to move from 60 to 90; in the other
        // rows Second stays at 60.
        target.Rect().SizeDelta += new Vector2(30, 0);
        host.RunFrames(1);

        Assert.Equal(passes + (laysOut ? 1 : 0), registry.LayoutPasses);
        // Laid out as a pass over everything would: the second child after the first and the spacing.
        Assert.Equal(first.Rect().SizeDelta.X + 10, second.Rect().AnchoredPosition.X, 3);
        Assert.Equal(first.Rect().SizeDelta.Y, first.Rect().Rect.Height, 3);
    }

    [Fact]
    public void A_change_made_by_a_per_frame_hook_is_laid_out_before_that_frame_is_drawn()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(540, 960);
        var panel = Box("Panel", canvas.SceneObject, 0, 0, 600, 100);
        panel.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var first = Box("First", panel, 0, 0, 50, 50);
        first.GetComponent<Image>()!.Color = new Color(1, 0, 0, 1);
        var second = Box("Second", panel, 0, 0, 50, 50);
        second.GetComponent<Image>()!.Color = new Color(0, 1, 0, 1);
        host.RunFrames(1);
        var renderer = new RecordingRenderer();
        UiDrawPass.Draw(renderer);
        // Both boxes are 50 by 50, so once First is hidden Second should fill exactly this quad.
        var firstPlace = renderer.Quads.Single(q => q.Item2 == new Color(1, 0, 0, 1)).Item1;

        // The hook runs after the frame's first layout pass; the host draws right after the frame.
        new SceneObject("Probe").AddComponent<EveryFrame>().Run = () => first.SetActive(false);
        host.RunFrames(1);
        renderer.Quads.Clear();
        UiDrawPass.Draw(renderer);
        // Without a layout after the hook, Second would still be drawn at canvas x 60, which is
        // window x 30.
        Assert.Equal(firstPlace, renderer.Quads.Single(q => q.Item2 == new Color(0, 1, 0, 1)).Item1);
        Assert.DoesNotContain(renderer.Quads, q => q.Item2 == new Color(1, 0, 0, 1));
    }

    [Theory]
    [InlineData("sprites/no-such-picture", "Missing picture")]
    [InlineData("../../etc/passwd", "leaves the content folder")]
    public void A_picture_that_does_not_load_is_named_with_the_object_that_asked_for_it(string path, string loaderSays)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var image = Box("Mascot", Canvas().SceneObject, 0, 0, 100, 100).GetComponent<Image>()!;
        image.SetSprite(path);

        Assert.Null(image.Sprite);
        // SetSprite does not throw; it leaves two errors. Assert.Collection fixes their number and
        // order: the loader's reason first, then the line that names the object and the path.
        Assert.Collection(host.Log.Errors,
            e => Assert.Contains(loaderSays, e),
            e => Assert.Equal("[Image] -> Mascot: the picture \"" + path + "\" did not load; it is drawn plain", e));
    }
}
