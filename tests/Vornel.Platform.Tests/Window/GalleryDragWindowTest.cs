/*
 * Drags a picture between two slots of the gallery scene and supplies the tools that other window
 * tests share: the attribute that skips when programs are missing, the virtual display, the mouse
 * drag and the polling of the interface dump. A test starts a display, launches the game on it,
 * waits for a dump that meets a condition, drags between element centres, and waits for a second
 * dump. The game writes the dump and the test only reads it, so that file is their sole channel
 * back. The display must outlive the game, so tests stop the game in a finally block before the
 * display is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vornel.Platform.Tests.Window;

/// <summary>Runs where Xvfb, xdotool and ImageMagick are present; skipped with the reason otherwise (a failure under VORNEL_WINDOW_TESTS=1).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        // Returning early leaves Skip null, so the test runs even without the tools and fails
        // where it first needs one.
        if (Environment.GetEnvironmentVariable("VORNEL_WINDOW_TESTS") == "1")
            return;
        if (WindowTestSupport.FindOnPath("Xvfb") == null)
            Skip = "no Xvfb on this machine (apt-get install xvfb)";
        else if (WindowTestSupport.FindOnPath("xdotool") == null)
            Skip = "no xdotool on this machine (apt-get install xdotool)";
        else if (WindowTestSupport.FindOnPath("import") == null)
            Skip = "no ImageMagick on this machine for the screenshots (apt-get install imagemagick)";
    }
}

/// <summary>Drags the gallery's picture from one slot to the other with a real (virtual) mouse.</summary>
public class GalleryDragWindowTest
{
    [XdotoolFact]
    public void Xdotool_drags_the_picture_from_slot_A_onto_slot_B()
    {
        var dump = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        using var xvfb = VirtualDisplay.Start(540, 960);
        var game = StartGallery(xvfb.Display, dump);
        try
        {
            var before = WaitFor(dump, d => Find(d, "Draggable") is not null, "the gallery never showed \"Draggable\"");
            Assert.EndsWith("/SlotA/Draggable", Find(before, "Draggable")!.Value.GetProperty("path").GetString());
            var (ax, ay) = Centre(Find(before, "SlotA")!.Value);
            var (bx, by) = Centre(Find(before, "SlotB")!.Value);
            DragWithMouse(xvfb.Display, (ax, ay), (bx, by));

            // A missing element or path makes the chain null, which is not true, so the wait goes
            // on instead of throwing.
            var after = WaitFor(dump, d => Find(d, "Draggable")?.GetProperty("path").GetString()?.EndsWith("/SlotB/Draggable") == true,
                "\"Draggable\" did not end up under \"SlotB\"");
            var (dx, dy) = Centre(Find(after, "Draggable")!.Value);
            var slotB = Find(after, "SlotB")!.Value.GetProperty("rect");
            Assert.InRange(dx, slotB.GetProperty("x").GetDouble(), slotB.GetProperty("x").GetDouble() + slotB.GetProperty("w").GetDouble());
            Assert.InRange(dy, slotB.GetProperty("y").GetDouble(), slotB.GetProperty("y").GetDouble() + slotB.GetProperty("h").GetDouble());
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(dump);
        }
    }

    static Process StartGallery(string display, string dump) => WindowTestSupport.StartGameOnDisplay(display, new Dictionary<string, string>
    {
        ["VORNEL_SCENE"] = "Gallery",
        ["VORNEL_UI_DUMP"] = dump,
    });

    /// <summary>
    /// Presses the real mouse at <paramref name="from"/>, moves it to <paramref name="to"/> in six steps and
    /// releases it; <paramref name="beforeRelease"/> runs while the button is still held (e.g. a screenshot).
    /// </summary>
    internal static void DragWithMouse(string display, (double X, double Y) from, (double X, double Y) to, Action? beforeRelease = null)
    {
        // With --sync the search blocks until a matching window exists. It may print several ids,
        // one per line; the first is used.
        var window = Xdotool(display, "search", "--sync", "--name", "^Vornel$").Split('\n')[0].Trim();
        // raylib polls input once a frame: leave well over a frame between the steps.
        void Mouse(params string[] args)
        {
            Xdotool(display, args);
            Thread.Sleep(60);
        }
        // Coordinates are relative to the game window, like those in the dump. The pointer must
        // arrive before the press, since the press carries no position of its own.
        Mouse("mousemove", "--window", window, I(from.X), I(from.Y));
        Mouse("mousedown", "1");
        // Moves in sixths of the way: from 100 to 400 the stops are 150, 200, 250, 300, 350 and
        // 400, so the last lands on the target itself.
        for (int i = 1; i <= 6; i++)
            Mouse("mousemove", "--window", window, I(from.X + (to.X - from.X) * i / 6), I(from.Y + (to.Y - from.Y) * i / 6));
        beforeRelease?.Invoke();
        Mouse("mouseup", "1");
    }

    /// <summary>
    /// Whole pixels in invariant digits, as command-line arguments need. Halves go to the even
    /// neighbour: 2.5 gives "2" and 3.5 gives "4".
    /// </summary>
    internal static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    internal static (double X, double Y) Centre(JsonElement element)
    {
        var r = element.GetProperty("rect");
        return (r.GetProperty("x").GetDouble() + r.GetProperty("w").GetDouble() / 2, r.GetProperty("y").GetDouble() + r.GetProperty("h").GetDouble() / 2);
    }

    /// <summary>
    /// Returns the first element of that name in dump order, active or not. The element reads from
    /// its document, so it is usable only while that document is not disposed.
    /// </summary>
    internal static JsonElement? Find(JsonDocument dump, string name)
    {
        foreach (var e in dump.RootElement.GetProperty("elements").EnumerateArray())
            if (e.GetProperty("name").GetString() == name)
                return e;
        return null;
    }

    /// <summary>Reads the dump until it satisfies <paramref name="ok"/>, for at most 30 s of real time.</summary>
    internal static JsonDocument WaitFor(string dump, Func<JsonDocument, bool> ok, string failure)
    {
        var watch = Stopwatch.StartNew();
        // A missing file just means another round, 100 ms later; the limit is tested between
        // rounds.
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (File.Exists(dump))
            {
                try
                {
                    var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
                    // The accepted document is handed over undisposed because callers go on
                    // reading its elements; rejected ones are disposed at once.
                    if (ok(doc))
                        return doc;
                    doc.Dispose();
                }
                catch (Exception e) when (e is IOException or JsonException)
                {
                    // A half-written dump is not retried: reading one at all shows that the file
                    // was not replaced in a single step, so the test fails immediately.
                    Assert.Fail("the dump could not be read whole (it must be replaced atomically): " + e.Message);
                }
            }
            Thread.Sleep(100);
        }
        Assert.Fail(failure + (File.Exists(dump) ? "; last dump:\n" + File.ReadAllText(dump) : "; no dump was written"));
        // Never reached, as Assert.Fail throws; the compiler still needs a return here.
        return null!;
    }

    internal static string Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Sends the input to the virtual server rather than to whatever display the test run
        // itself has.
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            Assert.Fail("xdotool " + string.Join(" ", args) + " hung");
        }
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + " failed: " + error);
        return output;
    }
}

/// <summary>An Xvfb server on a display it picks itself, stopped on dispose.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process process;

    VirtualDisplay(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static VirtualDisplay Start(int width, int height)
    {
        // "-displayfd 1" makes Xvfb choose a free display and print its number on standard output,
        // so displays started side by side do not collide. The 24 is the colour depth in bits.
        var info = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        // The empty handler discards the error output, but reading it matters: a full pipe would
        // block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Blocks until the server reports its number, which also shows that it is ready for
        // clients. Null means the output closed first.
        var line = process.StandardOutput.ReadLine();
        if (line is null || !int.TryParse(line.Trim(), out int number))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        // A printed 99 becomes ":99", the form DISPLAY expects.
        return new VirtualDisplay(process, ":" + number);
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        // Kill only requests the end, so this waits up to 5 s for the server to be gone before the
        // handle is released.
        process.WaitForExit(5000);
        process.Dispose();
    }
}
