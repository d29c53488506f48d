/*
 * Starts the real game on prepared data folders and compares what it shows and what it leaves on
 * disk. One path makes the folder or its log unwritable, lists the folder before and after the
 * run, and expects identical lists plus a visible notice on the menu. The other plays into stage
 * 2, kills the process, checks the log against the console lines captured with timestamps, then
 * restarts on the same folder to see the record. Both read the interface through the JSON dump, so
 * the game must be running before anything is waited for.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Vornel.Platform.Tests.Window;

/// <summary>A window test with cases: skipped, with the reason, where there is no window (see <see cref="WindowFactAttribute"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // A null reason leaves Skip unset and the cases run; any text skips them and is shown as
        // the reason.
        Skip = WindowTestSupport.WhyNoWindow;
    }
}

/// <summary>A window test on read-only files: skipped, with the reason, where there is no window or no read-only file can be made.</summary>
public sealed class ReadOnlyWindowTheoryAttribute : TheoryAttribute
{
    public ReadOnlyWindowTheoryAttribute()
    {
        // The missing window is reported first; the read-only check is consulted only when a
        // window is available.
        Skip = WindowTestSupport.WhyNoWindow ?? ReadOnlyFiles.WhyNot;
    }
}

/// <summary>
/// The real game on data folders it cannot write, and killed in the middle of a run: it starts, the menu says why
/// nothing is saved, nothing in the folder changes; a kill leaves the records and the log up to the last second.
/// Screenshots go to artifacts/window-data-folder/.
/// </summary>
public class DataFolderWindowTests
{
    /// <summary>
    /// Creating a directory that already exists is harmless, so each use may go through here
    /// without checking first.
    /// </summary>
    static string Shots => Directory.CreateDirectory(Path.Combine(WindowTestSupport.RepoRoot, "artifacts", "window-data-folder")).FullName;

    [ReadOnlyWindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void On_a_read_only_folder_the_menu_shows_and_says_why_and_nothing_changes(int width, int height) => StartOnUnwritableFolder("read-only", width, height);

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void On_a_folder_whose_log_is_a_folder_the_menu_shows_and_says_why_and_nothing_changes(int width, int height) => StartOnUnwritableFolder("log is a folder", width, height);

    static void StartOnUnwritableFolder(string layout, int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("vornel-window-data-").FullName;
        var dump = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        var shot = Path.Combine(Shots, layout.Replace(' ', '-') + "-" + width + "x" + height + ".png");
        // The screenshot folder outlives a run, so a picture left from an earlier one would
        // satisfy the existence check below.
        File.Delete(shot);
        // The save is written before the folder is made read-only. Its furthestStage of 4 is what
        // the menu must later show as "Best: stage 4", proving that records are still read when
        // they cannot be written.
        File.WriteAllText(Path.Combine(data, "vornel-save.json"), "{\"records\": {\"furthestStage\": 4, \"runs\": 9}}");
        if (layout == "read-only")
        {
            File.WriteAllText(Path.Combine(data, "vornel.log"), "I an older session\n");
            ReadOnlyFiles.Make(data);
        }
        else
        {
            // A directory standing at the log's path cannot be opened as a file, while the rest of
            // the folder stays writable.
            Directory.CreateDirectory(Path.Combine(data, "vornel.log"));
        }
        // Each top-level entry becomes "name=content", for example "vornel.log=<folder>". Sorting
        // is needed because the file system promises no order, and the two lists are compared item
        // by item.
        var before = Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + "=" + (File.Exists(f) ? File.ReadAllText(f) : "<folder>")).ToList();
        using var xvfb = VirtualDisplay.Start(width, height);
        var game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, new Dictionary<string, string>
        {
            ["VORNEL_DATA_DIR"] = data,
            ["VORNEL_UI_DUMP"] = dump,
            ["VORNEL_WINDOW_SIZE"] = width + "x" + height,
            ["VORNEL_SCREENSHOT"] = shot,
            ["VORNEL_SCREENSHOT_FRAME"] = "30",
        });
        try
        {
            // Both elements must be active in the same snapshot, because the overlap check below
            // needs the notice and the menu laid out together.
            var menu = GalleryDragWindowTest.WaitFor(dump, d => Shown(d, "SavingOffNotice") is not null && Shown(d, "playScreenButton") is not null, "the menu never showed its notice");
            var notice = Shown(menu, "SavingOffNotice")!.Value;
            var text = notice.GetProperty("text").GetString()!;
            Assert.StartsWith("Progress will not be saved: ", text);
            Assert.Contains(layout == "read-only" ? "the data folder " + data + " cannot be written" : "the log file " + Path.Combine(data, "vornel.log") + " is a folder", text);
            Assert.Equal("Best: stage 4", Shown(menu, "BestStage")!.Value.GetProperty("text").GetString());
            var overlapped = Overlapping(menu, notice);
            Assert.True(overlapped.Count == 0, "the notice overlaps " + string.Join(", ", overlapped));
            // Waits at most 100 times 100 ms, about 10 s, as the picture is written by the game at
            // its own pace.
            for (int i = 0; i < 100 && !File.Exists(shot); i++)
                Thread.Sleep(100);
            Assert.True(File.Exists(shot), "no screenshot");
            Assert.False(game.HasExited, "the game closed on its own");
        }
        finally
        {
            WindowTestSupport.Stop(game);
            // Lifts the protection even when an assertion failed, and before the folder is deleted
            // further down.
            if (layout == "read-only")
                ReadOnlyFiles.Undo(data);
            File.Delete(dump);
        }
        var after = Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + "=" + (File.Exists(f) ? File.ReadAllText(f) : "<folder>")).ToList();
        Assert.Equal(before, after);
        Directory.Delete(data, recursive: true);
    }

    [XdotoolFact]
    public void Killed_in_stage_2_and_started_again_the_best_stage_and_the_log_up_to_the_kill_are_kept()
    {
        var data = Directory.CreateTempSubdirectory("vornel-window-data-").FullName;
        var dump = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        // Filled by the output callback while the test runs, so access to the list goes through a
        // lock on it. The times come from the same clock as the moment of the kill, which makes
        // them comparable.
        var console = new List<(TimeSpan At, string Line)>();
        var clock = Stopwatch.StartNew();
        using var xvfb = VirtualDisplay.Start(540, 960);
        var environment = new Dictionary<string, string>
        {
            ["VORNEL_DATA_DIR"] = data,
            ["VORNEL_UI_DUMP"] = dump,
            ["VORNEL_WINDOW_SIZE"] = "540x960",
            ["VORNEL_SETUP_SECONDS"] = "6",
            // The playthrough's seed: its first cat wins stage 1 alone.
            ["VORNEL_SEED"] = PlaythroughWindowTest.Seed,
        };
        var game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, environment, line =>
        {
            lock (console)
                console.Add((clock.Elapsed, line));
        });
        TimeSpan killedAt;
        try
        {
            var ui = new GameWindow(xvfb.Display, dump, Shots);
            PlaythroughWindowTest.PlayStageOne(ui, first: false);
            ui.Screenshot("killed-in-stage-2");
            // Past the stage start's own write; a second more lets the log's timer flush as well.
            Thread.Sleep(1500);
            killedAt = clock.Elapsed;
            // Ends the process without an orderly shutdown, which is why the closing line must be
            // absent from the log below.
            game.Kill();
            Assert.True(game.WaitForExit(10_000), "the game did not die");
        }
        finally
        {
            WindowTestSupport.Stop(game);
        }
        var log = File.ReadAllText(Path.Combine(data, "vornel.log"));
        List<string> due;
        lock (console)
            due = [.. console.Where(c => c.At < killedAt - TimeSpan.FromSeconds(1.2))
                .Select(c => c.Line.StartsWith("[error] ", StringComparison.Ordinal) ? "E " + c.Line["[error] ".Length..] : "I " + c.Line)];
        // At least the save file's line and stage 1's fight (its damage lines) came before the kill.
        Assert.True(due.Any(l => l.Contains(" damage.", StringComparison.Ordinal)), "the game wrote no fight's line before the kill, only " + due.Count + " console lines (" + console.Count + " in all) before the kill; the log:\n" + log);
        // The added newline demands that the line was written to its end; one cut off by the kill
        // counts as missing.
        var missing = due.Where(l => !log.Contains(l + "\n", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, missing.Count + " lines written before the kill are not in the log, the first: " + missing.FirstOrDefault());
        Assert.DoesNotContain("I Vornel closed", log);

        // Without this the wait below could accept the killed session's last dump before the new
        // process has drawn anything.
        File.Delete(dump);
        var again = WindowTestSupport.StartGameOnDisplay(xvfb.Display, environment);
        try
        {
            var menu = GalleryDragWindowTest.WaitFor(dump, d => Shown(d, "playScreenButton") is not null && Shown(d, "BestStage") is not null, "the menu after the restart never showed the best stage");
            // The kill came during stage 2, so this value can only have reached the new process
            // through the data folder.
            Assert.Equal("Best: stage 2", Shown(menu, "BestStage")!.Value.GetProperty("text").GetString());
            new GameWindow(xvfb.Display, dump, Shots).Screenshot("restarted-after-the-kill");
        }
        finally
        {
            WindowTestSupport.Stop(again);
            File.Delete(dump);
        }
        // The new session appends to the killed one's log.
        Assert.StartsWith(log, File.ReadAllText(Path.Combine(data, "vornel.log")));
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Unlike a plain search by name, this passes over inactive elements and goes on to a later one
    /// of the same name. Null means that none is showing.
    /// </summary>
    static JsonElement? Shown(JsonDocument d, string name)
    {
        foreach (var e in d.RootElement.GetProperty("elements").EnumerateArray())
            if (e.GetProperty("name").GetString() == name && e.GetProperty("active").GetBoolean())
                return e;
        return null;
    }

    // The notice's siblings (the menu's other elements) whose rectangles meet its own.
    static List<string> Overlapping(JsonDocument d, JsonElement notice)
    {
        var path = notice.GetProperty("path").GetString()!;
        var parent = path[..path.LastIndexOf('/')];
        // The menu's own lines stand in its content node, beside the notice: each of them counts, the node itself does not.
        var content = parent + "/MenuContent";
        var (x, y, w, h) = RectOf(notice);
        var found = new List<string>();
        foreach (var e in d.RootElement.GetProperty("elements").EnumerateArray())
        {
            var other = e.GetProperty("path").GetString()!;
            // A path without a slash gives -1, which would be an invalid range end; raised to 0 it
            // yields an empty parent.
            var otherParent = other[..Math.Max(other.LastIndexOf('/'), 0)];
            // Leaves out the notice, the content node, elements under other parents, the
            // background (which lies behind everything by name) and inactive elements.
            if (other == path || other == content || (otherParent != parent && otherParent != content) || e.GetProperty("name").GetString() == "Background" || !e.GetProperty("active").GetBoolean())
                continue;
            var (ox, oy, ow, oh) = RectOf(e);
            // The comparisons are strict, so rectangles that only touch do not overlap: a notice
            // from y 0 to 40 and a line starting at 40 are fine.
            if (x < ox + ow && ox < x + w && y < oy + oh && oy < y + h)
                found.Add(e.GetProperty("name").GetString()!);
        }
        return found;
    }

    static (double X, double Y, double W, double H) RectOf(JsonElement e)
    {
        var r = e.GetProperty("rect");
        // A rectangle whose x is not a number is treated as empty at the origin instead of letting
        // GetDouble throw.
        return r.GetProperty("x").ValueKind != JsonValueKind.Number ? (0, 0, 0, 0)
            : (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("w").GetDouble(), r.GetProperty("h").GetDouble());
    }
}
