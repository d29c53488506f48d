/*
 * Tests how screen points are matched to elements. RaycastTests asks the event system for the list
 * of elements under a point, through Hits, and compares the names that Names joins, front first.
 * ProjectionTests takes single rectangles and checks the way back from a window point to canvas
 * units, including scale and bars. Since input points are window pixels while boxes are laid out
 * in canvas units, the tests convert by the canvas scale.
 */
using System.Numerics;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Each value but Plain stands for one change made to the boxes; Plain has no case in the
    /// switch and leaves them as built.
    /// </summary>
    public enum Setup
    {
        Plain,
        MiddleGroupLetsHitsThrough,
        MiddleGroupLetsHitsThroughButLeafIgnoresParents,
        MiddleHidden,
        MiddleImageNotATarget,
        FrontSiblingMadeLast,
    }

    // Panel ⊃ Middle ⊃ Leaf, all overlapping at the probe point, plus two overlapping siblings Back and Front.
    [Theory]
    [InlineData(Setup.Plain, "Leaf,Middle,Panel", "Front,Back,Panel")]
    [InlineData(Setup.MiddleGroupLetsHitsThrough, "Panel", "Front,Back,Panel")]
    [InlineData(Setup.MiddleGroupLetsHitsThroughButLeafIgnoresParents, "Leaf,Panel", "Front,Back,Panel")]
    [InlineData(Setup.MiddleHidden, "Panel", "Front,Back,Panel")]
    [InlineData(Setup.MiddleImageNotATarget, "Leaf,Panel", "Front,Back,Panel")]
    [InlineData(Setup.FrontSiblingMadeLast, "Leaf,Middle,Panel", "Back,Front,Panel")]
    public void Lists_every_element_under_the_point_front_most_first(Setup setup, string atNested, string atSiblings)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(540, 960);
        var panel = Box("Panel", canvas.SceneObject, 0, 0, 1080, 1920);
        var middle = Box("Middle", panel, 100, 100, 400, 400);
        // Placed relative to Middle, so on the canvas Leaf covers 150 to 250 both ways.
        var leaf = Box("Leaf", middle, 50, 50, 100, 100);
        _ = Box("Back", panel, 600, 600, 200, 200);
        Box("Front", panel, 650, 650, 200, 200);

        switch (setup)
        {
            case Setup.MiddleGroupLetsHitsThrough:
                // The setting is inherited: Middle and Leaf both drop out of the list, and only
                // Panel is left.
                middle.AddComponent<InputGroup>().BlocksRaycasts = false;
                break;
            case Setup.MiddleGroupLetsHitsThroughButLeafIgnoresParents:
                middle.AddComponent<InputGroup>().BlocksRaycasts = false;
                // A group on Leaf that ignores its parents brings Leaf back into the list, while
                // Middle stays out.
                leaf.AddComponent<InputGroup>().IgnoreParentGroups = true;
                break;
            case Setup.MiddleHidden:
                middle.SetActive(false);
                break;
            case Setup.MiddleImageNotATarget:
                // Unlike a group, this affects the one image only, so Leaf inside it is still hit.
                middle.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case Setup.FrontSiblingMadeLast:
                // Back becomes the last child, which puts it in front of Front; this is why the
                // expected order turns around.
                panel.Find("Back")!.SetAsLastSibling();
                break;
        }

        // The canvas point (160, 160) lies inside Leaf, Middle and Panel. It is halved to (80, 80)
        // because the 540 × 960 window shows the canvas at half size.
        Assert.Equal(atNested, Names(Hits(new Vector2(100 + 50 + 10, 100 + 50 + 10) / 2)));
        // Canvas point (700, 700) is inside Back at 600 to 800 and Front at 650 to 850.
        Assert.Equal(atSiblings, Names(Hits(new Vector2(700, 700) / 2)));
    }

    [Fact]
    public void Rotated_and_scaled_elements_are_hit_inside_their_turned_rectangle_only()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var bar = Box("Bar", canvas.SceneObject, 500, 500, 200, 20);
        // With the pivot in the middle, the bar turns and grows about (500, 500) instead of about
        // its top left corner.
        bar.Rect().Pivot = new Vector2(0.5f);
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        bar.LocalScale = new Vector3(2, 1, 1);

        // Turned a quarter and doubled along its length: it now spans y 300..700 at x 490..510.
        Assert.Equal("Bar", Names(Hits(new Vector2(500, 320))));
        Assert.Equal("Bar", Names(Hits(new Vector2(505, 690))));
        // This point would lie on the bar if it were not turned, where it would span x 300 to 700;
        // the miss proves that the rotation is taken into account.
        Assert.Equal("", Names(Hits(new Vector2(560, 500))));
        Assert.Equal("", Names(Hits(new Vector2(500, 720))));
    }

    static List<RaycastResult> Hits(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        EventSystem.Current!.Raycast(screen, results);
        return results;
    }

    /// <summary>
    /// Leaves the canvas object out of the list, so the expected texts name only the boxes that a
    /// test placed.
    /// </summary>
    static string Names(List<RaycastResult> hits) => string.Join(",", hits.Select(h => h.SceneObject!.Name).Where(n => n != "Canvas"));
}

/// <summary>
/// Covers the conversion of window points for four window shapes. With 1000 × 1000 the canvas is
/// 1080 × 1000 / 1920 = 562.5 pixels wide, which leaves bars of 218.75 on either side; with 1080 ×
/// 2400 the scale stays 1 and 480 spare pixels make bars of 240 above and below.
/// </summary>
public class ProjectionTests
{
    // A 1000 × 1000 window shows the 1080 × 1920 canvas at 1000/1920 with bars left and right.
    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 1000, 1000f / 1920, (1000 - 1080 * 1000f / 1920) / 2, 0f)]
    [InlineData(1080, 2400, 1f, 0f, 240f)]
    public void Screen_points_project_onto_an_element_and_test_against_its_rectangle(int w, int h, float scale, float barX, float barY)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas(w, h);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var card = Box("Card", canvas.SceneObject, 300, 400, 200, 100);
        card.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var rect = card.Rect();
        // Goes from canvas units to window pixels: scaled first, then shifted by the bars, which
        // are already in pixels. The calls under test have to undo exactly this.
        Vector2 ToScreen(float x, float y) => new Vector2(barX, barY) + new Vector2(x, y) * scale;

        // Turned a quarter clockwise about its top left (300, 400): it covers x 200..300, y 400..600.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, ToScreen(250, 500), null, out var world));
        AssertClose(new Vector3(250, 500, 0), world, 0.05f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, ToScreen(250, 500), null));
        // One unit inside the corner of the turned card, which catches small errors in the bars or
        // the scale.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, ToScreen(201, 599), null));
        // Inside the card as it lay before the turn (x 300 to 500, y 400 to 500) but outside it
        // now.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, ToScreen(350, 450), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, ToScreen(250, 620), null));
    }

    [Fact]
    public void Projection_fails_for_an_element_outside_every_canvas_or_seen_edge_on()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        // Has a rectangle but no canvas above it, so there is no scale to project with and the
        // call must report failure.
        var loose = new SceneObject("Loose").AddComponent<RectTransform>();
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(loose, new Vector2(10, 10), null, out _));

        var canvas = Canvas();
        var edge = Box("Edge", canvas.SceneObject, 0, 0, 100, 100);
        // A quarter turn about the vertical axis leaves the rectangle's plane parallel to the line
        // of sight, so the two have no single meeting point. Unturned, the box would contain (10,
        // 10).
        edge.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(edge.Rect(), new Vector2(10, 10), null, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(edge.Rect(), new Vector2(10, 10), null));
    }
}
