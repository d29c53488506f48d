/*
 * Runs the game's arena scene on a virtual display, reads element positions from the JSON dump the
 * game writes, and drags a bench unit to a cell through xdotool. A screenshot taken before the
 * button is released is checked for the hover highlight; a later dump is checked for the drop. The
 * dump polling, element lookup and mouse helpers come from the statically imported gallery test,
 * while the lookups by id and by slot, and the pixel reading, are local. The game is stopped
 * before the display is disposed.
 */
using System.Diagnostics;
using System.Text.Json;
using static Vornel.Platform.Tests.Window.GalleryDragWindowTest;

namespace Vornel.Platform.Tests.Window;

/// <summary>Drags a cat from the arena's bench onto a free cell of row 4 with a real (virtual) mouse.</summary>
public class ArenaBenchDragWindowTest
{
    [XdotoolFact]
    public void Xdotool_drags_a_cat_from_the_bench_onto_a_row_4_cell_which_lights_up_while_hovered()
    {
        var dump = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        var shot = Path.Combine(Path.GetTempPath(), "vornel-hover-" + Guid.NewGuid().ToString("N") + ".png");
        using var xvfb = VirtualDisplay.Start(540, 960);
        var game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, new Dictionary<string, string>
        {
            ["VORNEL_SCENE"] = "Arena",
            ["VORNEL_UI_DUMP"] = dump,
        });
        try
        {
            var before = WaitFor(dump, d => UnitOn(d, "mobInventorySlot1") is not null, "no cat on \"mobInventorySlot1\"");
            var cat = UnitOn(before, "mobInventorySlot1")!.Value;
            // The id is what links the two snapshots: the drop changes the unit's path, so the
            // path cannot identify it afterwards.
            int catId = cat.GetProperty("id").GetInt32();
            // Row 4 from the top, column 2: free in the arena's army.
            var cells = Elements(before).Where(e => e.GetProperty("name").GetString()?.StartsWith("Cell (", StringComparison.Ordinal) == true)
                .OrderBy(e => e.GetProperty("rect").GetProperty("y").GetDouble()).ThenBy(e => e.GetProperty("rect").GetProperty("x").GetDouble()).ToList();
            Assert.Equal(36, cells.Count);
            // Both numbers count from zero in a grid of 6 columns, sorted by y and then x: 4 * 6 +
            // 2 is index 26 of 36. The count check above guards this arithmetic.
            var cell = cells[4 * 6 + 2];
            var (ax, ay) = Centre(cat);
            var (bx, by) = Centre(cell);
            DragWithMouse(xvfb.Display, (ax, ay), (bx, by), beforeRelease: () =>
            {
                // Gives the game time to draw the hover before the screen is captured with the
                // button still down.
                Thread.Sleep(200);
                Run("import", "-display", xvfb.Display, "-window", "root", shot);
            });

            // A corner of the hovered cell, beside the cat: the highlight is green, the plain cell grey.
            var r = cell.GetProperty("rect");
            var (red, green, blue) = Pixel(shot, r.GetProperty("x").GetDouble() + 4, r.GetProperty("y").GetDouble() + 4);
            Assert.True(green > red + 30 && green > blue + 30, $"the hovered cell is not highlighted: rgb({red}, {green}, {blue})");

            var after = WaitFor(dump, d => ById(d, catId)?.GetProperty("path").GetString()?.Contains("/Cell (", StringComparison.Ordinal) == true, "the cat did not end up in a cell");
            var (cx, cy) = Centre(ById(after, catId)!.Value);
            // The cell's rectangle is read again from the later snapshot, so that cat and cell are
            // compared in the same layout.
            var target = Elements(after).First(e => e.GetProperty("id").GetInt32() == cell.GetProperty("id").GetInt32()).GetProperty("rect");
            Assert.InRange(cx, target.GetProperty("x").GetDouble(), target.GetProperty("x").GetDouble() + target.GetProperty("w").GetDouble());
            Assert.InRange(cy, target.GetProperty("y").GetDouble(), target.GetProperty("y").GetDouble() + target.GetProperty("h").GetDouble());
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(dump);
            // The copy depends on the variable, but the delete is a separate statement that runs
            // with or without it.
            if (Environment.GetEnvironmentVariable("VORNEL_KEEP_SHOT") is { } keep) File.Copy(shot, keep, true); File.Delete(shot);
        }
    }

    static IEnumerable<JsonElement> Elements(JsonDocument d) => d.RootElement.GetProperty("elements").EnumerateArray();

    static JsonElement? ById(JsonDocument d, int id)
    {
        foreach (var e in Elements(d))
            if (e.GetProperty("id").GetInt32() == id)
                return e;
        return null;
    }

    // A direct child of the slot that is a unit (it has a drag handle).
    static JsonElement? UnitOn(JsonDocument d, string slot)
    {
        var s = Find(d, slot);
        if (s is null)
            return null;
        // The trailing slash keeps out the slot itself and slots whose names merely begin the
        // same, such as a "mobInventorySlot10".
        var prefix = s.Value.GetProperty("path").GetString() + "/";
        foreach (var e in Elements(d))
        {
            var path = e.GetProperty("path").GetString()!;
            // With the prefix "A/S/", "A/S/Cat" leaves "Cat" and passes, while "A/S/Cat/Icon"
            // leaves a slash and is rejected as a deeper descendant.
            if (path.StartsWith(prefix) && !path[prefix.Length..].Contains('/') && e.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "UIMobInventoryDrag"))
                return e;
        }
        return null;
    }

    static (int R, int G, int B) Pixel(string png, double x, double y)
    {
        var text = Run("convert", png, "-crop", $"1x1+{I(x)}+{I(y)}", "-depth", "8", "txt:-");
        // Takes the first three whole numbers after a bracket, so "(12,200,30)" gives 12, 200, 30.
        // The closing bracket is not required, which lets a fourth alpha value through.
        var m = System.Text.RegularExpressions.Regex.Match(text, @"\((\d+),(\d+),(\d+)");
        Assert.True(m.Success, "could not read a pixel: " + text);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    static string Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(15_000);
        Assert.True(p.ExitCode == 0, program + " failed: " + p.StandardError.ReadToEnd());
        return output;
    }
}
