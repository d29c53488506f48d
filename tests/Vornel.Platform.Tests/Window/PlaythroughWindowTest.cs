using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vornel.Platform.Tests.Window;

/// <summary>
/// Plays a run in the real window with a virtual mouse, finding every control through the interface dump:
/// stage 1 won, the next stage's recap, Ready, the run menu, and stages on until a loss and its panel; it
/// saves a screenshot of each screen under artifacts/window-playthrough/WIDTHxHEIGHT/.
/// </summary>
public class PlaythroughWindowTest
{
    [XdotoolFact]
    public void A_phone_sized_window_plays_a_run_from_the_menu_to_its_defeat_panel() => Play(540, 960);

    [XdotoolFact]
    public void A_full_hd_portrait_window_plays_a_run_from_the_menu_to_its_defeat_panel() => Play(1080, 1920);

    // The game's draws are seeded: this seed offers a Tabby Guard first, which wins stage 1 alone on the cell (2, 4).
    internal const string Seed = "2";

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
            // Long enough to pick and drag, and to open the next stage's recap, by script on a loaded machine;
            // short enough to keep the test quick. Later stages end with Ready.
            ["VORNEL_SETUP_SECONDS"] = "15",
            ["VORNEL_SEED"] = Seed,
        });
        try
        {
            var ui = new GameWindow(xvfb.Display, dumpPath, shots);
            PlayStageOne(ui, first: true);
            PlayOnToDefeat(ui);
        }
        finally
        {
            WindowTestSupport.Stop(game);
            File.Delete(dumpPath);
        }
    }

    /// <summary>Stage 1 from the menu, won, up to stage 2 on screen; the first run of a test photographs each screen.</summary>
    internal static void PlayStageOne(GameWindow ui, bool first)
    {
        ui.WaitFor(d => d.Shows("playScreenButton"), "the main menu never showed its play button");
        if (first)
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
        // The pointer leaves the cat, so a resting pointer opens no unit card over the next screens.
        ui.MoveTo(onBench.Find("StageCaption")!.Value);

        ui.WaitFor(d => d.UnitUnder("Cell (2, 4)") is not null, "the cat never landed on cell (2, 4)");
        ui.Screenshot("5-unit-on-board");

        if (first)
        {
            ui.WaitFor(d => d.Shows("SetupPhaseTimerText") && int.TryParse(d.Text("SetupPhaseTimerText"), out int left) && left <= 4,
                "the countdown never reached its last seconds", seconds: 25);
            ui.Screenshot("5b-last-seconds");
        }
        ui.WaitFor(d => !d.Shows("SetupPhaseTimerObject"), "the countdown never ran out", seconds: 25);
        Thread.Sleep(1500);
        ui.Screenshot("6-combat");

        var end = ui.WaitFor(d => d.Shows("playScreenButton") || d.Shows("TryAgainButton") || (d.Shows("stageIndexText") && d.Text("stageIndexText") == "2"),
            "the combat never ended", seconds: 90);
        Assert.False(end.Shows("playScreenButton") || end.Shows("TryAgainButton"), "the seeded stage 1 was lost: the game no longer plays the same from the same seed");
        ui.WaitFor(d => d.UnitUnder("Cell (2, 4)") is not null && d.Shows("mobOption1Button"), "stage 2 did not bring the cat back on its cell with a new offer");
        Thread.Sleep(600);
        ui.Screenshot("7-next-stage");
        // Behind the new offer: the cat back on its cell, the stage number and the progress bar at 2.
        ui.Click("closeButton");
        ui.WaitFor(d => !d.Shows("draftPopup"), "the offer did not close");
        Thread.Sleep(300);
        ui.Screenshot("8-next-stage-board");
    }

    /// <summary>From the next stage's setup: the full recap, Ready with the offer still open, the run menu, then stages until a loss.</summary>
    static void PlayOnToDefeat(GameWindow ui)
    {
        ui.Click("RecapStrip");
        ui.WaitFor(d => d.Shows("FightRecapPanel") && d.Shows("RecapCard1"), "the strip did not open the full recap");
        Thread.Sleep(300);
        ui.Screenshot("9-full-recap");
        ui.Click("FightRecapCloseButton");
        ui.WaitFor(d => !d.Shows("FightRecapPanel"), "the full recap did not close");

        // The offer was closed, not taken: Ready asks first.
        ui.Click("ReadyButton");
        ui.WaitFor(d => d.Shows("ReadyConfirmation"), "Ready did not ask about the open offer");
        Thread.Sleep(300);
        ui.Screenshot("10-ready-confirmation");
        ui.Click("ReadyConfirmButton");
        ui.WaitFor(d => d.Shows("FightBadge") && !d.Shows("SetupPhaseTimerObject"), "Ready did not start the fight");

        ui.Key("Escape");
        ui.WaitFor(d => d.Shows("PauseMenu") && d.Text("PauseMenuTitle") == "Paused" && d.Shows("PauseDim"), "Escape did not open the run menu over a paused board");
        Thread.Sleep(300);
        ui.Screenshot("11-run-menu");
        ui.Click("PauseMenuPace4");
        ui.Click("ResumeButton");
        ui.WaitFor(d => !d.Shows("PauseMenu") && !d.Shows("PauseDim"), "Resume did not close the menu");

        // A lone cat against growing waves: Ready at every stage until the run is lost.
        var stage = "2";
        for (int played = 0; played < 12; played++)
        {
            var next = ui.WaitFor(d => d.Shows("DefeatPanel") || (d.Text("stageIndexText") != stage && d.Shows("ReadyButton")),
                "the fight of stage " + stage + " never ended", seconds: 60);
            if (next.Shows("DefeatPanel"))
                break;
            stage = next.Text("stageIndexText");
            if (next.Shows("draftPopup"))
            {
                ui.Click("closeButton");
                ui.WaitFor(d => !d.Shows("draftPopup"), "the offer did not close");
            }
            ui.Click("ReadyButton");
            ui.Click("ReadyConfirmButton");
        }
        ui.WaitFor(d => d.Shows("DefeatPanel") && d.Shows("TryAgainButton") && !d.Shows("playScreenButton"), "the lost run's menu did not greet with its defeat panel");
        Thread.Sleep(700);
        ui.Screenshot("12-defeat-panel");
        ui.Click("DefeatMenuButton");
        ui.WaitFor(d => d.Shows("playScreenButton") && !d.Shows("DefeatPanel"), "the defeat panel did not give way to the menu");
        Thread.Sleep(300);
        ui.Screenshot("13-menu-after-defeat");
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
    // steps; a press and its release read in one frame are no click. Held this long, they fall in two frames;
    // with the pause after the press the hold stays under the 0.4 s that opens a unit's card instead.
    static void HoldAcrossSlowFrames() => Thread.Sleep(150);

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

    public void MoveTo(JsonElement element)
    {
        var (x, y) = UiSnapshot.Centre(element);
        Mouse("mousemove", "--window", Window, I(x), I(y));
    }

    public void Key(string key)
    {
        Mouse("key", "--window", Window, key);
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
