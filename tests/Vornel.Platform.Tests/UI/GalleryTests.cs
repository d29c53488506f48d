/*
 * Checks the gallery scene and the JSON dump of the user interface by reading the dump back. The
 * first test boots the scene on a headless host, plays two clicks and a drag through a pointer
 * simulator, then judges the outcome by the dump and the error log. The second builds its elements
 * by hand and lets a dumper write to a temporary file, which it parses. Both index the dumped
 * elements by name, so two elements sharing a name would make ToDictionary throw.
 */
using System.Text.Json;

namespace Vornel.Platform.Tests.UI;

public class GalleryTests
{
    [Fact]
    public void The_gallery_counts_clicks_and_its_picture_drags_from_slot_A_to_slot_B_as_the_dump_shows()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(540, 960);
        host.Boot(GalleryScene.Name, GalleryScene.Build);
        var pointer = new PointerSimulator(host);
        host.RunFrames(1);

        pointer.Click(SceneFinder.FindObject("ClickButton")!);
        pointer.Click(SceneFinder.FindObject("ClickButton")!);
        pointer.Drag(SceneFinder.FindObject("SlotA")!, SceneFinder.FindObject("SlotB")!);
        host.RunFrames(1);

        using var dump = JsonDocument.Parse(UiDump.ToJson(host.Engine.FrameCount));
        var elements = dump.RootElement.GetProperty("elements").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        Assert.Equal("Clicks: 2", elements["ClickLabel"].GetProperty("text").GetString());
        // An element without text is listed with an explicit null; if the key were left out,
        // GetProperty would throw here.
        Assert.Equal(JsonValueKind.Null, elements["SlotA"].GetProperty("text").ValueKind);
        // The path proves that the drop moved the item under SlotB in the tree, not only on the
        // screen.
        Assert.Equal("GalleryCanvas/Slots/SlotB/Draggable", elements["Draggable"].GetProperty("path").GetString());
        Assert.Contains("GalleryDrag", elements["Draggable"].GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.True(elements["Draggable"].GetProperty("blocksHits").GetBoolean());
        Assert.Equal(540, dump.RootElement.GetProperty("window").GetProperty("w").GetInt32());

        var slot = elements["SlotB"].GetProperty("rect");
        var item = elements["Draggable"].GetProperty("rect");
        // Only the item's top left corner is tested against the slot, first across and then down.
        Assert.InRange(item.GetProperty("x").GetDouble(), slot.GetProperty("x").GetDouble(), slot.GetProperty("x").GetDouble() + slot.GetProperty("w").GetDouble());
        Assert.InRange(item.GetProperty("y").GetDouble(), slot.GetProperty("y").GetDouble(), slot.GetProperty("y").GetDouble() + slot.GetProperty("h").GetDouble());
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_dump_replaces_its_file_whole_and_marks_hidden_and_blocked_elements()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var canvas = UiTestKit.Canvas(540, 960);
        var panel = UiTestKit.Box("Panel", canvas.SceneObject, 100, 200, 300, 400);
        panel.AddComponent<InputGroup>().BlocksRaycasts = false;
        UiTestKit.Box("Hidden", panel, 0, 0, 10, 10).SetActive(false);
        var path = Path.Combine(Path.GetTempPath(), "vornel-dump-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var dumper = new UiDump(path);
            dumper.WriteIfDue(1);
            // The file read below must carry frame 10, so this second write has to replace
            // whatever the first call left.
            dumper.WriteIfDue(10);
            Assert.False(File.Exists(path + ".tmp"));
            using var dump = JsonDocument.Parse(File.ReadAllBytes(path));
            Assert.Equal(10, dump.RootElement.GetProperty("frame").GetInt64());
            var elements = dump.RootElement.GetProperty("elements").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
            Assert.False(elements["Hidden"].GetProperty("active").GetBoolean());
            Assert.False(elements["Panel"].GetProperty("blocksHits").GetBoolean());
            Assert.Equal("Canvas/Panel/Hidden", elements["Hidden"].GetProperty("path").GetString());
            var rect = elements["Panel"].GetProperty("rect");
            // The dump gives window pixels: at 540 × 960 the canvas is drawn at half size, so 100,
            // 200, 300, 400 become 50, 100, 150, 200.
            Assert.Equal([50.0, 100.0, 150.0, 200.0], new[] { "x", "y", "w", "h" }.Select(k => rect.GetProperty(k).GetDouble()));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
