using System.Text.Json;
using static Vornel.Platform.Tests.Window.GalleryDragWindowTest;

namespace Vornel.Platform.Tests.Window;

/// <summary>
/// The real window under what players do to it mid-drag (resizing, minimising, letting go outside it,
/// another window taking the focus), and the message panel a broken content file brings up.
/// </summary>
public class RobustWindowTests
{
    /// <summary>
    /// The disruptions run in order against one game, so each inherits the window the former left:
    /// after "resize" the later drags happen in a 420 by 760 window.
    /// </summary>
    [XdotoolFact]
    public void Resizing_minimising_letting_go_outside_and_losing_focus_mid_drag_leave_every_cat_on_a_cell_or_a_slot()
    {
        var dump = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        // The screen is wider than the window, so the pointer can be let go outside it.
        using var xvfb = VirtualDisplay.Start(1280, 1024);
        var game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, new Dictionary<string, string>
        {
            ["VORNEL_SCENE"] = "Arena",
            ["VORNEL_UI_DUMP"] = dump,
        });
        try
        {
            WaitFor(dump, d => Cats(d).Any(), "no cat in the arena");
            var window = Xdotool(xvfb.Display, "search", "--sync", "--name", "^Vornel$").Split('\n')[0].Trim();
            // Pauses after each command so that the game, which reads input frame by frame, sees
            // the steps apart.
            void X(params string[] args)
            {
                Xdotool(xvfb.Display, args);
                Thread.Sleep(80);
            }
            // Each act runs with the button still down; DragWith releases it afterwards. Without
            // --window the point (1200, 900) is a screen position.
            var disruptions = new (string Name, Action Act)[]
            {
                ("resize", () => X("windowsize", window, "420", "760")),
                ("minimise", () => { X("windowunmap", window); Thread.Sleep(300); X("windowmap", window); }),
                ("let go outside", () => X("mousemove", "1200", "900")),
                ("focus loss", () => { X("windowunmap", window); X("windowmap", window); X("windowfocus", window); }),
            };
            foreach (var (name, act) in disruptions)
            {
                // A fight may start under the pointer (no cat can be picked up then): try again until a drag was live.
                bool live = false;
                // Stops at the first live drag. Attempts that were not live still go through every
                // check in DragWith.
                for (int attempt = 0; attempt < 4 && !live; attempt++)
                    live = DragWith(name, act);
                Assert.True(live, "no drag was under way when trying " + name);
            }

            // Answers whether the cat was really being carried just before the act; a cat left in
            // the wrong place or a closed game fails the test at once.
            bool DragWith(string name, Action act)
            {
                var before = WaitFor(dump, d => Cats(d).Any(), "no cat before " + name);
                var cat = Cats(before).First();
                var (ax, ay) = Centre(cat);
                // The window's own top left corner on the screen: the dump is in window pixels.
                var geometry = Xdotool(xvfb.Display, "getwindowgeometry", window);
                // Read again at every attempt, since a disruption may have moved the window. With
                // the window at (370, 32), a cat centred at (100, 500) is pressed at (470, 532).
                var position = System.Text.RegularExpressions.Regex.Match(geometry, @"Position: (\d+),(\d+)");
                int wx = int.Parse(position.Groups[1].Value), wy = int.Parse(position.Groups[2].Value);
                X("mousemove", I(wx + ax), I(wy + ay));
                X("mousedown", "1");
                // Four steps carry the pointer 100 pixels right and 240 up in all, away from where
                // the cat stood.
                for (int i = 1; i <= 4; i++)
                    X("mousemove", I(wx + ax + 25 * i), I(wy + ay - 60 * i));
                long id = cat.GetProperty("id").GetInt64();
                // Both waits count from the frame of the first snapshot: if that was 100, this one
                // needs 111 or later and the one after the release 121 or later.
                var during = WaitFor(dump, d => d.RootElement.GetProperty("frame").GetInt64() > before.RootElement.GetProperty("frame").GetInt64() + 10, "the game stopped during " + name);
                // A carried cat hangs under neither a cell nor a slot, so its path tells that the
                // drag took hold. The id finds the same cat again, interactable or not.
                bool live = Cats(during, draggable: false).Any(c => c.GetProperty("id").GetInt64() == id && !OnCellOrSlot(c));
                act();
                X("mouseup", "1");
                Thread.Sleep(700);
                var after = WaitFor(dump, d => d.RootElement.GetProperty("frame").GetInt64() > before.RootElement.GetProperty("frame").GetInt64() + 20, "the game stopped after " + name);
                // Looks at every active cat, not just the dragged one, and keeps the paths for the
                // failure message.
                var lost = Cats(after, draggable: false).Where(c => !OnCellOrSlot(c)).Select(c => c.GetProperty("path").GetString()).ToList();
                Assert.True(lost.Count == 0, "after " + name + " these cats are on neither a cell nor a slot: " + string.Join(", ", lost));
                Assert.False(game.HasExited, "the game closed after " + name);
                return live;
            }
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(dump);
        }
    }

    [XdotoolFact]
    public void A_broken_unit_list_shows_the_message_panel_and_space_still_goes_to_the_menu()
    {
        var dump = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        var content = Path.Combine(Path.GetTempPath(), "vornel-broken-window-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(WindowTestSupport.RepoRoot, "content"), content);
        // Overwrites the good list CopyFolder has just placed; the repository's own content stays
        // as it was.
        File.Copy(Path.Combine(WindowTestSupport.RepoRoot, "tests", "Vornel.Tests", "Content", "Broken", "units-hit-points-negative.json"),
            Path.Combine(content, "Configs", "MobListConfig.json"), overwrite: true);
        using var xvfb = VirtualDisplay.Start(540, 960);
        var game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, new Dictionary<string, string>
        {
            ["VORNEL_SCENE"] = "CoreLoopScene",
            ["VORNEL_UI_DUMP"] = dump,
            ["VORNEL_CONTENT_ROOT"] = content,
        });
        try
        {
            var panel = WaitFor(dump, d => Find(d, "ContentErrorPanel") is not null, "no message panel");
            Assert.Equal("Configs/MobListConfig.json", Find(panel, "ContentErrorFile")!.Value.GetProperty("text").GetString());
            Assert.Contains("$.mobs[0].attributes[0].Flat", Find(panel, "ContentErrorText")!.Value.GetProperty("text").GetString());
            // No board cell exists behind the panel, so the scene was not built from the broken
            // list.
            Assert.Null(Find(panel, "Cell (0, 0)"));
            var window = Xdotool(xvfb.Display, "search", "--sync", "--name", "^Vornel$").Split('\n')[0].Trim();
            Xdotool(xvfb.Display, "windowfocus", "--sync", window);
            Xdotool(xvfb.Display, "key", "--window", window, "space");
            WaitFor(dump, d => Find(d, "playScreenButton") is not null, "space did not go back to the main menu");
            Xdotool(xvfb.Display, "windowclose", window);
            // Closing the window must end the process by itself, before the cleanup below stops
            // it.
            Assert.True(game.WaitForExit(15_000), "the game did not close with its window");
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(dump);
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>The cats (enemies stand on cells too); with <paramref name="draggable"/> only those a pointer can pick up now.</summary>
    static IEnumerable<JsonElement> Cats(JsonDocument d, bool draggable = true) =>
        d.RootElement.GetProperty("elements").EnumerateArray().Where(e => e.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "UIMobInventoryDrag")
            && e.GetProperty("active").GetBoolean() && (!draggable || e.GetProperty("interactable").GetBoolean()) && e.GetProperty("rect").GetProperty("x").ValueKind == JsonValueKind.Number);

    /// <summary>
    /// Judges by the direct parent's name: "Board/Cell (2, 4)/Cat" gives "Cell (2, 4)", which
    /// passes. The path must hold at least one slash.
    /// </summary>
    static bool OnCellOrSlot(JsonElement cat)
    {
        var path = cat.GetProperty("path").GetString()!;
        var parent = path[..path.LastIndexOf('/')];
        var last = parent[(parent.LastIndexOf('/') + 1)..];
        return last.StartsWith("Cell (", StringComparison.Ordinal) || last.StartsWith("mobInventorySlot", StringComparison.Ordinal);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            // Creates each file's folder on the way, the root included; folders without files are
            // not copied.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
