/*
 * Checks that UiDump still writes readable JSON when an element's rectangle overflows, and that it
 * reports the element by its path in the log. One test dumps to a string, the other to a temporary
 * file over three frames; both build their elements with UiTestKit on a freshly booted host.
 */
using System.Numerics;
using System.Text.Json;

namespace Vornel.Platform.Tests.UI;

public class UiDumpTests
{
    // Position, size and scale of an element, each finite (the setters refuse the others) but overflowing once combined.
    [Theory]
    [InlineData(3e38f, 0f, 3e38f, 40f, 1f)]
    [InlineData(10f, 0f, 3e38f, 40f, 10f)]
    [InlineData(10f, 0f, 100f, 40f, 3e37f)]
    [InlineData(10f, 3e38f, 100f, 3e38f, 1f)]
    public void A_rectangle_that_is_not_finite_is_written_as_nulls_and_the_rest_of_the_dump_stays(float x, float y, float w, float h, float scale)
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = UiTestKit.Canvas();
        var panel = UiTestKit.Box("Panel", canvas.SceneObject, 0, 200, 500, 500);
        // A float ends near 3.4e38. In the first row x + w = 6e38 passes that, in the second and
        // third the scaled width is 3e39, and in the last y + h overflows.
        UiTestKit.Box("Broken", panel, x, y, w, h).LocalScale = new Vector3(scale, scale, 1);
        UiTestKit.Box("Sound", panel, 5, 6, 7, 8);

        using var dump = JsonDocument.Parse(UiDump.ToJson(1));

        var elements = dump.RootElement.GetProperty("elements").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        var rect = elements["Broken"].GetProperty("rect");
        // One overflowing number blanks all four: in the first row y and h are finite and still
        // come out as null.
        Assert.All(new[] { "x", "y", "w", "h" }, k => Assert.Equal(JsonValueKind.Null, rect.GetProperty(k).ValueKind));
        Assert.Equal("Canvas/Panel/Broken", elements["Broken"].GetProperty("path").GetString());
        var sound = elements["Sound"].GetProperty("rect");
        // The panel stands at (0, 200), so the box at (5, 6) is written at y 206.
        Assert.Equal([5.0, 206.0, 7.0, 8.0], new[] { "x", "y", "w", "h" }.Select(k => sound.GetProperty(k).GetDouble()));
        var error = Assert.Single(host.Log.Errors);
        Assert.StartsWith("[UiDump] -> Canvas/Panel/Broken has a rectangle that is not finite", error);
    }

    [Fact]
    public void A_dump_written_every_few_frames_names_a_broken_element_once_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = UiTestKit.Canvas();
        var bar = UiTestKit.Box("Bar", canvas.SceneObject, 0, 0, 100, 40);
        var path = Path.Combine(Path.GetTempPath(), "vornel-dump-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var dumper = new UiDump(path, everyFrames: 1);
            // Finite, but the rectangle overflows.
            bar.LocalScale = new Vector3(1e37f, 1, 1);
            // With everyFrames at 1 each of the three calls is due and writes to the same path.
            for (int frame = 1; frame <= 3; frame++)
            {
                host.RunFrames(1);
                dumper.WriteIfDue(frame);
            }
            // The log would count repeats too; the dump itself says it once.
            Platform.Log.Flush();
            Assert.Single(host.Log.Errors);

            using var dump = JsonDocument.Parse(File.ReadAllBytes(path));
            // Parsing would fail on a file holding several documents, so each write has to replace
            // the one before, leaving frame 3.
            Assert.Equal(3, dump.RootElement.GetProperty("frame").GetInt64());
            var rect = dump.RootElement.GetProperty("elements").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Bar").GetProperty("rect");
            Assert.Equal(JsonValueKind.Null, rect.GetProperty("x").ValueKind);
        }
        finally
        {
            // Runs after a failed check too; File.Delete accepts a file that was never written.
            File.Delete(path);
        }
    }
}
