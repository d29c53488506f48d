/*
 * Drives whole games through setup, combat and menus to check the Ready button, the countdown's
 * last seconds, the run menu, the pause dim and how a run ends in defeat or by leaving. The tests
 * act through clicks, keys and advanced frames, then read the scene's texts, the loop's phase and
 * the timer. Two helpers serve comparisons: Fight plays one seeded fight and LoopTrace records the
 * stage loop frame by frame, and their tests run them twice and demand equal output. The first
 * tutorial message holds the countdown, so tests that start from Play close it before they advance
 * time.
 */
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>Ready, the countdown's last seconds, the run menu, Leave run and the flow they must leave as it is.</summary>
public class RunMomentsTests
{
    /// <summary>Everything one real fight did: its log lines, its tick count and its winner.</summary>
    static (List<string> Lines, int Ticks, Teams Winner, List<Vector2> Snapshot) Fight(bool ready)
    {
        // The fixed seed and the same cell give both calls the same fight to play; only the way
        // the setup ends differs.
        using var game = new Game(seed: 11);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        if (ready)
        {
            // Three seconds in, most of the countdown is still left, so it is the click that ends
            // the setup and not the time.
            game.Host.AdvanceSeconds(3);
            game.Click(MomentPanels.ReadyButtonName);
            // With a unit already picked, Ready goes straight to combat; the question belongs to
            // an offer that is still open.
            Assert.False(game.Shows(MomentPanels.ReadyConfirmName));
        }
        else
        {
            game.RunOutCountdown();
        }
        Assert.Equal(CoreLoopPhases.CombatPhase, game.Loop.CurrentPhase);
        // The timer reads -1 once it no longer runs, so Ready must have stopped it and not merely
        // changed the phase.
        Assert.Equal(-1, CountDownTimer.GetRemainingTimeForCountDownTimer(CoreLoopController.SetupPhaseTimerId));
        var snapshot = game.Board.cellListSnapshot.Select(c => c.position).ToList();
        // Lines logged up to here belong to the setup, which differs between the two ways;
        // Skip(from) later drops them so that only the fight is compared.
        int from = game.Host.Log.Lines.Count();
        CombatResultInfo? result = null;
        // Keeps the first result should the event be raised again.
        game.Combat.OnCombatFinished += r => result ??= r;
        // Steps one frame at a time to stop right after the result. The bound of 4200 frames, 70
        // seconds at 60 a second, turns a fight that never ends into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 60 * 70 && result == null; i++)
            game.Host.RunFrames(1);
        Assert.NotNull(result);
        return ([.. game.Host.Log.Lines.Skip(from)], game.Combat.CombatTicks, result.WinnerTeam, snapshot);
    }

    [Fact]
    public void Ready_gives_the_same_fight_tick_for_tick_as_letting_the_countdown_run_out()
    {
        var timeUp = Fight(ready: false);
        var ready = Fight(ready: true);

        // Two empty snapshots would also be equal, so the comparison below means something only if
        // there are cells in it.
        Assert.NotEmpty(timeUp.Snapshot);
        Assert.Equal(timeUp.Snapshot, ready.Snapshot);
        Assert.Equal(timeUp.Ticks, ready.Ticks);
        Assert.Equal(timeUp.Winner, ready.Winner);
        Assert.True(timeUp.Lines.Count > 5, "the fight wrote no lines to compare");
        Assert.Equal(timeUp.Lines, ready.Lines);
    }

    [Fact]
    public void Ready_with_the_offer_still_there_asks_first_and_then_loses_the_offer_as_time_running_out_does()
    {
        using var game = Game.AtStageTwo();
        game.Click("closeButton");
        game.Host.AdvanceSeconds(2);
        // Two seconds have gone by the time this is read, so a question that restarted the
        // countdown would show up as a higher number in the comparison below.
        string left = game.TextOf("SetupPhaseTimerText");

        game.Click(MomentPanels.ReadyButtonName);
        Assert.True(game.Shows(MomentPanels.ReadyConfirmName));
        Assert.Equal(ReadyButton.ConfirmText, game.TextOf("ReadyConfirmText"));
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        Assert.Equal(left, game.TextOf("SetupPhaseTimerText"));
        // Going back must leave the setup untouched, with Ready still usable: the next click asks
        // again.
        game.Click("ReadyBackButton");
        Assert.False(game.Shows(MomentPanels.ReadyConfirmName));
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);

        game.Click(MomentPanels.ReadyButtonName);
        game.Click("ReadyConfirmButton");
        Assert.Equal(CoreLoopPhases.CombatPhase, game.Loop.CurrentPhase);
        Assert.True(game.Loop.draftPopup == null, "the offer outlived the setup phase");
        // An empty bench shows that the offer was lost and not picked on the player's behalf.
        Assert.Empty(game.BenchUnits());
        Assert.True(game.Combat.IsCombatEnabled);
        Assert.False(game.Shows(MomentPanels.ReadyButtonName));
        Assert.True(game.Shows(FightPanels.SpeedControlName));
    }

    [Fact]
    public void Ready_stands_in_the_pace_controls_place_through_the_setup_phase_and_waits_for_the_countdown()
    {
        using var game = new Game();
        game.Play();
        // Under the first message the bottom row already shows what the setup ends with, not the fight's speeds.
        Assert.True(game.Shows(MomentPanels.ReadyButtonName));
        Assert.False(game.Shows(FightPanels.SpeedControlName));
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        Assert.True(game.Shows(MomentPanels.ReadyButtonName));
        Assert.False(game.Shows(FightPanels.SpeedControlName));
        // The stage-1 messages after the pick hold the countdown: Ready stays, and does nothing until it runs.
        game.Click("mobOption1Button");
        Assert.Equal(CoreLoopController.DragTutorialText, game.TutorialText);
        Assert.True(game.Shows(MomentPanels.ReadyButtonName));
        // Calls the loop directly, past the button, so the refusal is shown to lie in the loop
        // itself while a message holds the countdown.
        game.Loop.Ready();
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        Assert.Equal(CoreLoopController.DragTutorialText, game.TutorialText);
    }

    /// <summary>
    /// Seconds left, caption, number size and offer line. 6 is the last calm second and 5 the first
    /// urgent one; an empty offer line marks a calm row, and 1 checks the singular caption.
    /// </summary>
    public static TheoryData<int, string, float, string> LastSeconds => new()
    {
        { 30, "seconds", Theme.HeadingSize, "" },
        { 6, "seconds", Theme.HeadingSize, "" },
        { 5, "seconds", Theme.TitleSize, "5 s left to choose" },
        { 3, "seconds", Theme.TitleSize, "3 s left to choose" },
        { 1, "second", Theme.TitleSize, "1 s left to choose" },
    };

    [Theory]
    [MemberData(nameof(LastSeconds))]
    public void The_last_seconds_of_the_countdown_grow_warm_and_show_on_the_open_offer(int left, string caption, float size, string offerLine)
    {
        using var game = new Game();
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        // The label rounds up, so the extra 0.1 lands inside the wanted second: for 5 the game
        // advances 25.1 seconds, 4.9 remain and the text reads 5.
        game.Host.AdvanceSeconds(30 - left + 0.1);
        game.Host.RunFrames(1);

        Assert.Equal(left.ToString(), game.TextOf("SetupPhaseTimerText"));
        Assert.Equal(caption, game.TextOf("TimerCaption"));
        var number = game.Object("SetupPhaseTimerText").GetComponent<Text>()!;
        Assert.Equal(size, number.FontSize);
        bool urgent = offerLine.Length > 0;
        Assert.Equal(urgent ? Theme.AccentWarm : Theme.TextColor, number.Color);
        Assert.Equal(urgent, game.Shows("DraftTimeLeft"));
        // The time left takes the subtitle's place on the offer, so exactly one of the two shows.
        Assert.Equal(!urgent, game.Shows("DraftSubtitle"));
        if (urgent)
            Assert.Equal(offerLine, game.TextOf("DraftTimeLeft"));
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
    }

    [Fact]
    public void Each_of_the_last_seconds_is_announced_once_for_its_tick_and_the_calm_look_comes_back_with_the_next_countdown()
    {
        using var game = new Game();
        game.Play();
        var look = SceneFinder.FindObjectOfType<CountdownLook>()!;
        var ticks = new List<int>();
        look.OnLastSecond += ticks.Add;
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        // Leaves 2.5 seconds, which still reads as 3: the ticks for 5, 4 and 3 have come and the
        // one for 2 has not.
        game.Host.AdvanceSeconds(27.5);
        Assert.Equal([5, 4, 3], ticks);
        // The pick holds the countdown for the two messages, then it starts again whole and calm.
        game.Click("mobOption1Button");
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
        game.Host.RunFrames(1);
        Assert.Equal(Theme.HeadingSize, game.Object("SetupPhaseTimerText").GetComponent<Text>()!.FontSize);
        Assert.True(game.Shows("Hourglass"));
        game.RunOutCountdown();
        // The list is not cleared in between, so the first three entries are from the countdown
        // the pick cut short, and the full 5 to 1 after them shows that the second countdown
        // announces afresh.
        Assert.Equal([5, 4, 3, 5, 4, 3, 2, 1], ticks);
    }

    /// <summary>The stage loop as the rules see it, one entry per frame: phase, stage, countdown and whether it shows.</summary>
    static List<string> LoopTrace(bool withMoments)
    {
        using var game = new Game(seed: 7);
        var trace = new List<string>();
        // Adds one entry per frame, after the frame has run. Frames spent inside clicks and drags
        // are not recorded, but they still show in the game time of later entries.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                game.Host.RunFrames(1);
                var loop = game.Loop;
                trace.Add(loop.CurrentPhase + " " + loop.CurrentStageIndex + " " + CountDownTimer.GetRemainingTimeForCountDownTimer(CoreLoopController.SetupPhaseTimerId)
                    + " " + game.Shows("SetupPhaseTimerObject") + " " + GameTime.Now.ToString("F4"));
            }
        }
        game.Play();
        if (!withMoments)
        {
            // Removes the drivers and canvases before any traced frame, so the second run has the
            // bare loop to compare with.
            foreach (var name in (string[])["RecapStripDriver", "LaterHints", "CountdownLook", "Ready", "PauseMenuDriver", "PauseDimDriver", "SceneFadeDriver",
                CoreLoopScene.MomentsCanvasName, "PauseMenuCanvas", "WorldClearedCanvas", "FadeCanvas"])
                SceneObject.DestroyImmediate(game.Object(name));
        }
        // A click of the pointer takes three frames: the press, the release and the one after.
        void ClickIfShown(string name)
        {
            // The flag decides, not what is on screen. The bare run waits as many frames as the
            // click would take; otherwise the game time in each later entry would be shifted and
            // the traces could not match.
            if (withMoments)
                game.Click(name);
            else
                game.Host.RunFrames(3);
        }
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        Frames(30);
        game.Click("closeButton");
        ClickIfShown(MomentPanels.MenuButtonName);
        Frames(90);
        ClickIfShown("ResumeButton");
        game.Click("mobShopButton");
        // Hands the loop the first template directly instead of clicking an offer button, so both
        // runs field the same unit.
        game.Loop.OnDraftOptionSelected(UnitTemplates.Of(game.Board.mobConfig)[0]);
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
        game.DragToCell(game.BenchUnits().Single(), 2, 4);
        // 31 seconds at 60 frames each, one more than the 30 second countdown, so the trace covers
        // the step into combat.
        Frames(60 * 31);
        Assert.Equal(CoreLoopPhases.CombatPhase, game.Loop.CurrentPhase);
        game.Decide(Teams.Player);
        // The strip must be there in one run and missing in the other, which proves that the two
        // runs really differ.
        Assert.Equal(withMoments, game.Shows(MomentPanels.RecapStripName));
        ClickIfShown(MomentPanels.RecapStripName);
        Frames(60);
        ClickIfShown(MomentPanels.RecapCloseName);
        game.Click("closeButton");
        Frames(60 * 31);
        return trace;
    }

    [Fact]
    public void The_flow_with_the_recap_the_hints_and_the_panels_is_the_flow_without_them()
    {
        var with = LoopTrace(withMoments: true);
        var without = LoopTrace(withMoments: false);
        // Equal counts come first, since the loop below indexes both lists by the length of one.
        Assert.Equal(without.Count, with.Count);
        for (int i = 0; i < with.Count; i++)
            Assert.True(with[i] == without[i], "frame " + i + ": with the panels \"" + with[i] + "\", without \"" + without[i] + "\"");
    }

    public static TheoryData<string, string> MenuOpeners => new()
    {
        { "setup", "escape" },
        { "setup", "button" },
        { "combat", "escape" },
        { "combat", "button" },
    };

    [Theory]
    [MemberData(nameof(MenuOpeners))]
    public void The_run_menu_holds_a_fight_until_resume_and_lets_the_countdown_run_on(string phase, string opener)
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        if (phase == "combat")
        {
            game.RunOutCountdown();
            // Lets the fight get under way, so the tick count that must stand still is taken from
            // a running fight.
            game.Host.RunFrames(10);
        }
        if (opener == "escape")
        {
            game.Host.PressKey(RunMenu.EscapeKey);
            // A key press is only seen when a frame runs; Click runs its own frames.
            game.Host.RunFrames(1);
        }
        else
        {
            game.Click(MomentPanels.MenuButtonName);
        }
        Assert.True(game.Shows(MomentPanels.PauseMenuName));
        Assert.Equal(phase == "combat" ? RunMenu.FightTitle : RunMenu.SetupTitle, game.TextOf("PauseMenuTitle"));
        Assert.Equal(phase == "setup", game.Shows("PauseMenuNote"));

        int ticks = game.Combat.CombatTicks;
        string countdown = game.TextOf("SetupPhaseTimerText");
        // Three seconds at 60 frames each: a held fight gains no ticks, while the setup countdown
        // drops by 3.
        game.Host.RunFrames(180);
        if (phase == "combat")
        {
            Assert.Equal(ticks, game.Combat.CombatTicks);
            Assert.True(game.Shows(MomentPanels.PauseDimName));
            Assert.Equal("Paused", game.TextOf("PausedText"));
        }
        else
        {
            Assert.Equal((int.Parse(countdown) - 3).ToString(), game.TextOf("SetupPhaseTimerText"));
            Assert.False(game.Shows(MomentPanels.PauseDimName));
        }

        game.Click("ResumeButton");
        Assert.False(game.Shows(MomentPanels.PauseMenuName));
        Assert.False(game.Shows(MomentPanels.PauseDimName));
        // The fight runs at about a tick a frame, so 60 frames should add about 60. The range
        // leaves room for the frames the Resume click itself takes.
        game.Host.RunFrames(60);
        if (phase == "combat")
            Assert.InRange(game.Combat.CombatTicks - ticks, 55, 70);
    }

    [Fact]
    public void The_pace_controls_pause_dims_the_board_and_says_paused()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        game.Host.RunFrames(2);
        Assert.False(game.Shows(MomentPanels.PauseDimName));
        game.Click("PauseButton");
        Assert.True(game.Shows(MomentPanels.PauseDimName));
        game.Click("PauseButton");
        Assert.False(game.Shows(MomentPanels.PauseDimName));
        CombatSpeedController.UseSpeed(1);
    }

    [Fact]
    public void Leave_run_goes_back_to_the_plain_menu_and_is_recorded_as_an_abandoned_run()
    {
        var folder = Directory.CreateTempSubdirectory("vornel-leave-");
        try
        {
            // The inner block disposes the game before the records are loaded, so the check below
            // reads what reached the disk.
            using (var game = Game.AtStageTwo(dataFolder: folder.FullName))
            {
                game.Click(MomentPanels.MenuButtonName);
                game.Click("LeaveRunButton");
                game.Host.RunFrames(2);
                Assert.Equal(GameScenes.MainMenu, game.SceneName);
                Assert.Contains(CoreLoopController.LeaveRunLogLine, game.Host.Log.Infos);
                // The event carries the stage the run was left in, here 2.
                Assert.Contains(game.Host.Analytics.Events, e => e.Name == CoreLoopController.RunAbandonedEvent && e.Find(Analytics.ParameterLevel)!.Value.LongValue == 2);
                Assert.False(game.Shows(MomentPanels.DefeatPanelName));
                Assert.True(game.Shows("playScreenButton"));
                Assert.Equal("You left the run in stage 2.", game.TextOf("LastPlaythrough"));
                Assert.Equal(-1, CountDownTimer.GetRemainingTimeForCountDownTimer(CoreLoopController.SetupPhaseTimerId));
            }
            var records = PlayerRecords.Load(folder.FullName);
            // An abandoned run also counts as a run, and the stage it reached counts as the
            // furthest.
            Assert.Equal((1, 1, 2), (records.Records.AbandonedRuns, records.Records.Runs, records.Records.FurthestStage));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder stays behind.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_lost_run_opens_the_menu_on_its_defeat_panel_and_try_again_starts_a_new_run_at_once()
    {
        using var game = Game.AtStageTwo();
        game.RunOutCountdown();
        game.Decide(Teams.Enemy);

        Assert.Equal(GameScenes.MainMenu, game.SceneName);
        Assert.True(game.Shows(MomentPanels.DefeatPanelName));
        Assert.False(game.Shows("playScreenButton"));
        Assert.Equal("Your cats fell in stage 2", game.TextOf("DefeatStage"));
        Assert.Equal("Best: stage 2", game.TextOf("DefeatBest"));
        Assert.True(game.Shows("RecapCard1"));
        // The fade the menu opens under passes, and lets the taps through while it does.
        Assert.True(game.Shows("SceneFade"));
        Assert.False(game.Object("SceneFade").GetComponent<Image>()!.RaycastTarget);
        // A little more than the fade's length, so that it has ended for certain when it is looked
        // for.
        game.Host.AdvanceSeconds(SceneFade.Seconds + 0.1);
        Assert.False(game.Shows("SceneFade"));

        game.Click("TryAgainButton");
        game.Host.RunFrames(2);
        Assert.Equal(GameScenes.CoreLoop, game.SceneName);
        // A new run starts at stage 1 with the first message, though the lost one had reached
        // stage 2.
        Assert.Equal(1, game.Loop.CurrentStageIndex);
        Assert.Equal(CoreLoopController.FirstTutorialText, game.TutorialText);

        // A run left with "space" ends on the plain menu: the defeat was greeted once.
        game.Host.PressKey("space");
        game.Host.RunFrames(2);
        Assert.False(game.Shows(MomentPanels.DefeatPanelName));
        Assert.True(game.Shows("playScreenButton"));
    }

    [Fact]
    public void The_defeat_panels_main_menu_button_shows_the_plain_menu_with_how_the_run_ended()
    {
        using var game = Game.AtStageTwo();
        game.RunOutCountdown();
        game.Decide(Teams.Enemy);
        game.Click("DefeatMenuButton");
        Assert.False(game.Shows(MomentPanels.DefeatPanelName));
        Assert.True(game.Shows("playScreenButton"));
        Assert.True(game.Shows("LastPlaythrough"));
        Assert.Equal("Your cats fell in stage 2. Try again!", game.TextOf("LastPlaythrough"));
        // The plain menu's own button must still start a fresh run after the defeat panel was
        // closed this way.
        game.Play();
        Assert.Equal(1, game.Loop.CurrentStageIndex);
    }
}
