/*
 * Feeds NaN and both infinities to nine layout setters of one box and checks that nothing moved.
 * Cases pairs each member name with each number, and the test maps the name to its setter, steps a
 * frame and compares the layout with a copy taken before.
 */
using System.Numerics;
using static Vornel.Platform.Tests.UI.UiTestKit;

namespace Vornel.Platform.Tests.UI;

/// <summary>Layout never takes a number that is not finite: the setter refuses it, names the object and keeps its value.</summary>
public class NonFiniteLayoutTests
{
    /// <summary>
    /// Gives 9 members × 3 numbers = 27 cases. A name added here also needs its case in the switch,
    /// or no setter runs and the expected error line is missing.
    /// </summary>
    public static TheoryData<string, float> Cases()
    {
        var data = new TheoryData<string, float>();
        foreach (var member in new[] { "AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition", "AnchoredPosition3D", "LocalPosition", "Position", "LocalScale" })
            foreach (var number in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
                data.Add(member, number);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_number_that_is_not_finite_is_refused_where_it_comes_in(string member, float number)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = Canvas();
        var box = Box("Panel", canvas.SceneObject, 100, 200, 300, 400);
        var rect = box.Rect();
        var before = (rect.Rect, box.Position, box.LocalScale);
        // Only the last part is bad. The finite parts must be refused along with it, so a setter
        // that took just the good half would fail the comparison below.
        var bad2 = new Vector2(1, number);
        var bad3 = new Vector3(1, 2, number);

        switch (member)
        {
            case "AnchorMin": rect.AnchorMin = bad2; break;
            case "AnchorMax": rect.AnchorMax = bad2; break;
            case "Pivot": rect.Pivot = bad2; break;
            case "SizeDelta": rect.SizeDelta = bad2; break;
            case "AnchoredPosition": rect.AnchoredPosition = bad2; break;
            case "AnchoredPosition3D": rect.AnchoredPosition3D = bad3; break;
            case "LocalPosition": box.LocalPosition = bad3; break;
            case "Position": box.Position = bad3; break;
            case "LocalScale": box.LocalScale = bad3; break;
        }
        // The frame lets layout run, so a bad number that slipped in could spread to the rectangle
        // before it is compared.
        host.RunFrames(1);

        Assert.Equal(before, (rect.Rect, box.Position, box.LocalScale));
        // Exactly one line may appear: the refusal is logged once and the frame after it adds no
        // further error.
        var line = Assert.Single(host.Log.Errors);
        Assert.Contains("Panel", line);
        Assert.Contains("not finite", line);
    }
}
