using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vornel.Platform.Tests.Window;

/// <summary>
/// Plays stage 1 in the real window with a virtual mouse, finding every control through the interface dump,
/// and saves a screenshot of each screen under artifacts/window-playthrough/WIDTHxHEIGHT/.
/// </summary>
public class PlaythroughWindowTest
{
    [XdotoolFact]
    public void A_phone_sized_window_plays_from_the_menu_to_the_next_stage() => Play(540, 960);

    [XdotoolFact]
    public void A_full_hd_portrait_window_plays_from_the_menu_to_the_next_stage() => Play(1080, 1920);

    // The game's draws are seeded: this seed offers a Tabby Guard first, which wins stage 1 alone on the cell (2, 4).
    const string Seed = "2";

    static void Play(int width, int height)
    {
        var shots = Path.Combine(WindowTestSupport.RepoRoot, "artifacts", "window-playthrough", width + "x" + height);
        Directory.CreateDirectory(shots);
        var dumpPath = Path.Combine(Path.GetTempPath(), "vornel-ui-" + Guid.NewGuid().ToString("N") + ".json");
        using var xvfb = VirtualDisplay.Start(width, height);
        var game = WindowTestSupport.StartGameOnDisplay(xvfb.Display, new Dictionary<string, string>
        {
            ["VORNEL_UI_DUMP"] = dumpPath,
            ["VORNEL_WINDOW_SIZE"] = width + "x" + height,
            // Long enough to pick and drag by script, short enough to keep the test quick.
            ["VORNEL_SETUP_SECONDS"] = "6",
            ["VORNEL_SEED"] = Seed,
        });
        try
        {
            PlayStageOne(new GameWindow(xvfb.Display, dumpPath, shots));
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(dumpPath);
        }
    }

    /// <summary>Stage 1 from the menu, won, up to stage 2 on screen.</summary>
    static void PlayStageOne(GameWindow ui)
    {
        ui.WaitFor(d => d.Shows("playScreenButton"), "the main menu never showed its play button");
        ui.Screenshot("1-main-menu");
        ui.Click("playScreenButton");

        ui.WaitFor(d => d.Shows("TutorialPanel") && d.Shows("Cell (5, 5)") && d.Text("TutorialText").StartsWith("Every round", StringComparison.Ordinal),
            "the first tutorial message never showed over the board");
        ui.Screenshot("2-tutorial-over-board");
        ui.Click("TutorialCloseButton");

        ui.WaitFor(d => d.Shows("mobOption1Button") && d.Shows("SetupPhaseTimerText"), "the draft offer never showed");
        ui.Screenshot("3-draft-offer");
        ui.Click("mobOption1Button");

        foreach (var start in new[] { "Drag your", "Beware" })
        {
            ui.WaitFor(d => d.Shows("TutorialPanel") && d.Text("TutorialText").StartsWith(start, StringComparison.Ordinal),
                "the message \"" + start + "...\" never showed");
            ui.Click("TutorialCloseButton");
        }

        var onBench = ui.WaitFor(d => !d.Shows("TutorialPanel") && d.UnitUnder("mobInventorySlot1") is not null, "the picked cat never reached the bench");
        ui.Screenshot("4-unit-on-bench");
        ui.Drag(onBench.UnitUnder("mobInventorySlot1")!.Value, onBench.Find("Cell (2, 4)")!.Value);

        ui.WaitFor(d => d.UnitUnder("Cell (2, 4)") is not null, "the cat never landed on cell (2, 4)");
        ui.Screenshot("5-unit-on-board");

        ui.WaitFor(d => !d.Shows("SetupPhaseTimerObject"), "the countdown never ran out", seconds: 20);
        Thread.Sleep(1500);
        ui.Screenshot("6-combat");

        var end = ui.WaitFor(d => d.Shows("playScreenButton") || (d.Shows("stageIndexText") && d.Text("stageIndexText") == "2"),
            "the combat never ended", seconds: 90);
        Assert.False(end.Shows("playScreenButton"), "the seeded stage 1 was lost: the game no longer plays the same from the same seed");
        ui.WaitFor(d => d.UnitUnder("Cell (2, 4)") is not null && d.Shows("mobOption1Button"), "stage 2 did not bring the cat back on its cell with a new offer");
        Thread.Sleep(600);
        ui.Screenshot("7-next-stage");
        // Behind the new offer: the cat back on its cell, the stage number and the progress bar at 2.
        ui.Click("closeButton");
        ui.WaitFor(d => !d.Shows("draftPopup"), "the offer did not close");
        Thread.Sleep(300);
        ui.Screenshot("8-next-stage-board");
    }
}

/// <summary>The game's window seen through its interface dump, driven with xdotool, photographed with ImageMagick.</summary>
sealed class GameWindow(string display, string dumpPath, string shotFolder)
{
    string? window;

    string Window => window ??= Run("xdotool", "search", "--sync", "--name", "^Vornel$").Split('\n')[0].Trim();

    public UiSnapshot WaitFor(Func<UiSnapshot, bool> ok, string failure, int seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        string last = "";
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (File.Exists(dumpPath))
            {
                try
                {
                    last = File.ReadAllText(dumpPath);
                    var snapshot = new UiSnapshot(JsonDocument.Parse(last));
                    if (ok(snapshot))
                        return snapshot;
                }
                catch (Exception e) when (e is IOException or JsonException)
                {
                    Assert.Fail("the dump could not be read whole (it must be replaced atomically): " + e.Message);
                }
            }
            Thread.Sleep(100);
        }
        Assert.Fail(failure + "; last dump:\n" + last);
        return null!;
    }

    public void Click(string name)
    {
        var target = WaitFor(d => d.Shows(name), "\"" + name + "\" never showed").Find(name)!.Value;
        var (x, y) = UiSnapshot.Centre(target);
        Mouse("mousemove", "--window", Window, I(x), I(y));
        Mouse("mousedown", "1");
        HoldAcrossSlowFrames();
        Mouse("mouseup", "1");
    }

    // On a busy machine a frame of the software-rendered window can take longer than the pause between two
    // steps; a press and its release read in one frame are no click. Held this long, they fall in two frames,
    // while the whole press (with the pause after the press and the start of xdotool for the release) stays well
    // short of the hold that opens a unit's card instead of picking it (UnitCard.HoldSeconds, 0.4 s).
    static void HoldAcrossSlowFrames() => Thread.Sleep(180);

    public void Drag(JsonElement from, JsonElement to)
    {
        var (ax, ay) = UiSnapshot.Centre(from);
        var (bx, by) = UiSnapshot.Centre(to);
        Mouse("mousemove", "--window", Window, I(ax), I(ay));
        Mouse("mousedown", "1");
        HoldAcrossSlowFrames();
        for (int i = 1; i <= 8; i++)
            Mouse("mousemove", "--window", Window, I(ax + (bx - ax) * i / 8), I(ay + (by - ay) * i / 8));
        HoldAcrossSlowFrames();
        Mouse("mouseup", "1");
    }

    public void Screenshot(string name) => Run("import", "-window", "root", Path.Combine(shotFolder, name + ".png"));

    // raylib polls input once a frame: leave well over a frame between the steps.
    void Mouse(params string[] args)
    {
        Run("xdotool", args);
        Thread.Sleep(80);
    }

    static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            Assert.Fail(program + " " + string.Join(" ", args) + " hung");
        }
        Assert.True(p.ExitCode == 0, program + " " + string.Join(" ", args) + " failed: " + error.Result);
        return output.Result;
    }
}

/// <summary>One interface dump: elements by name, what is shown, label texts, units under an element.</summary>
sealed class UiSnapshot(JsonDocument document)
{
    IEnumerable<JsonElement> Elements => document.RootElement.GetProperty("elements").EnumerateArray();


    public JsonElement? Find(string name)
    {
        foreach (var e in Elements)
            if (e.GetProperty("name").GetString() == name)
                return e;
        return null;
    }

    public bool Shows(string name) => Find(name) is { } e && e.GetProperty("active").GetBoolean();

    public string Text(string name) => Find(name) is { } e && e.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "";

    /// <summary>The first active unit (an element with a Mob component) whose path lies under the named element.</summary>
    public JsonElement? UnitUnder(string name)
    {
        var parent = Find(name);
        if (parent is null)
            return null;
        var prefix = parent.Value.GetProperty("path").GetString() + "/";
        foreach (var e in Elements)
        {
            if (!e.GetProperty("active").GetBoolean() || !(e.GetProperty("path").GetString() ?? "").StartsWith(prefix, StringComparison.Ordinal))
                continue;
            foreach (var c in e.GetProperty("components").EnumerateArray())
                if (c.GetString() == "Mob")
                    return e;
        }
        return null;
    }

    public static (double X, double Y) Centre(JsonElement element)
    {
        var r = element.GetProperty("rect");
        return (r.GetProperty("x").GetDouble() + r.GetProperty("w").GetDouble() / 2, r.GetProperty("y").GetDouble() + r.GetProperty("h").GetDouble() / 2);
    }
}
