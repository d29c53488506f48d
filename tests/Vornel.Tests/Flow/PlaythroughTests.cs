/*
 * Plays whole runs in the headless game, from the menu through tutorial, pick, placing and combat
 * to the next stage or back to the menu. The tests act as a player would, with clicks, drags, keys
 * and passing time, and then compare what the screen shows with the state of the loop and the
 * board. Most settle a fight through Decide so that the outcome is known, while two let the combat
 * run by itself. Order matters in the scripts: the first message must be closed before the offer
 * opens, and the two messages after a pick before the countdown returns.
 */
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Flow;

public class PlaythroughTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stage_one_runs_from_the_menu_through_the_tutorial_the_pick_and_the_combat(bool playerWins)
    {
        using var game = new Game();
        game.Play();

        // The first message comes before the offer and before any countdown.
        Assert.Equal(CoreLoopController.FirstTutorialText, game.TutorialText);
        Assert.False(game.Shows("draftPopup"));
        Assert.False(game.Shows("SetupPhaseTimerObject"));
        game.CloseTutorial(CoreLoopController.FirstTutorialText);

        Assert.True(game.Shows("draftPopup"));
        foreach (var n in new[] { 1, 2, 3 })
        {
            Assert.True(game.Shows("mobOption" + n + "Button"));
            Assert.NotNull(game.Object("mobOption" + n + "Image").GetComponent<Image>()!.Sprite);
        }
        Assert.True(game.Shows("SetupPhaseTimerObject"));
        Assert.Equal("30", game.TextOf("SetupPhaseTimerText"));
        game.Host.AdvanceSeconds(5);
        Assert.Equal("25", game.TextOf("SetupPhaseTimerText"));

        // Taken before the click, because the pick closes the offer it belongs to.
        var offered = game.Loop.MobDraftPopup!.option1!;
        game.Click("mobOption1Button");
        Assert.False(game.Shows("draftPopup"));
        Assert.False(game.Shows("SetupPhaseTimerObject"));
        var unit = Assert.Single(game.BenchUnits());
        Assert.Equal(offered.id, unit.id);
        Assert.Equal((int)Teams.Player, unit.Team);
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        Assert.False(game.Shows("SetupPhaseTimerObject"));
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
        Assert.False(game.Shows("TutorialPanel"));
        Assert.True(game.Shows("SetupPhaseTimerObject"));
        // The countdown stood at 25 when the pick was made and is back at 30 after the messages,
        // so placing gets a full countdown and not the rest of the old one.
        Assert.Equal("30", game.TextOf("SetupPhaseTimerText"));

        game.DragToCell(unit, 2, 4);
        Assert.Empty(game.BenchUnits());
        // The move has to show in two places: the cell's entity in the board model, and the unit's
        // parent in the scene.
        Assert.Same(unit, game.Board.GetCellAtPosition(new(2, 4))!.entity);
        Assert.Equal("Cell (2, 4)", unit.SceneObject.Parent!.Name);

        // 29 of the 30 seconds leave 1 on the display with setup still running. The 1.1 seconds
        // that follow pass zero by a tenth.
        game.Host.AdvanceSeconds(29);
        Assert.Equal("1", game.TextOf("SetupPhaseTimerText"));
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        game.Host.AdvanceSeconds(1.1);
        Assert.Equal(CoreLoopPhases.CombatPhase, game.Loop.CurrentPhase);
        Assert.False(game.Shows("SetupPhaseTimerObject"));
        Assert.True(game.Combat.IsCombatEnabled);
        game.Host.RunFrames(1);
        Assert.True(game.Shows("FightBadge"));
        game.Host.AdvanceSeconds(0.5);
        Assert.True(game.Combat.CombatTicks > 0);

        game.Decide(playerWins ? Teams.Player : Teams.Enemy);
        // A loss ends the run in the menu, so the stage two checks below apply only to a win.
        if (!playerWins)
        {
            Assert.Equal(GameScenes.MainMenu, game.SceneName);
            Assert.Equal("Your cats fell in stage 1. Try again!", game.TextOf("LastPlaythrough"));
            return;
        }
        Assert.Equal(GameScenes.CoreLoop, game.SceneName);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        Assert.Equal("2", game.TextOf("stageIndexText"));
        Assert.Equal(2, game.Object("slider").GetComponent<Slider>()!.Value);
        var restored = game.Board.GetCellAtPosition(new(2, 4))!.entity as Mob;
        Assert.NotNull(restored);
        // The unit is read from the board again and compared by id, so the test doesn't require
        // the same object to be carried into the next stage.
        Assert.Equal(unit.id, restored.id);
        Assert.Equal("Cell (2, 4)", restored.SceneObject.Parent!.Name);
        game.Host.RunFrames(1);
        Assert.True(game.Shows(MomentPanels.RecapStripName));
        Assert.Equal("Stage 1 cleared!", game.TextOf("RecapStripTitle"));
        // Stage 2 has no message: the offer and the countdown are there at once.
        Assert.False(game.Shows("TutorialPanel"));
        Assert.True(game.Shows("draftPopup"));
        Assert.Equal("30", game.TextOf("SetupPhaseTimerText"));
        // Error lines that mention AreaOfEffect are tolerated; any other error during the
        // playthrough fails the test.
        Assert.DoesNotContain(game.Host.Log.Errors, e => !e.Contains("AreaOfEffect"));
    }

    [Fact]
    public void A_real_combat_ends_in_the_next_stage_or_the_main_menu()
    {
        using var game = new Game(seed: 11);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 0, 3);
        game.RunOutCountdown();
        CombatResultInfo? result = null;
        // Keeps the first result only. A later combat finishing within the time advanced below
        // can't overwrite it.
        game.Combat.OnCombatFinished += r => result ??= r;
        // Runs two seconds past the longest allowed combat, so a fight that goes to its time limit
        // has ended as well.
        game.Host.AdvanceSeconds(game.Combat.MaxCombatSeconds + 2);

        Assert.NotNull(result);
        // Who wins is left open; what is tested is that the scene agrees with the reported winner.
        Assert.Equal(result.WinnerTeam == Teams.Player ? GameScenes.CoreLoop : GameScenes.MainMenu, game.SceneName);
    }

    [Fact]
    public void The_seed_of_the_window_playthrough_offers_a_tabby_guard_that_wins_stage_one_alone()
    {
        // The window playthrough starts the game with VORNEL_SEED=2 and the same six-second countdown.
        using var game = new Game(seed: 2, setupSeconds: 6);
        var unit = game.PlayToPlacing();
        Assert.Equal("Tabby Guard", unit.Name);
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        // Steps frame by frame, at 60 frames a second, and stops as soon as the scene or the stage
        // changes, so stage two isn't played on. The limit ends the loop if the fight never
        // finishes.
        for (int frame = 0; frame < (game.Combat.MaxCombatSeconds + 2) * 60 && game.SceneName == GameScenes.CoreLoop && game.Loop.CurrentStageIndex == 1; frame++)
            game.Host.RunFrames(1);
        Assert.Equal(GameScenes.CoreLoop, game.SceneName);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
    }

    /// <summary>
    /// The phases build on each other: each later name runs the steps of the earlier ones and adds
    /// its own, so a new phase has to be added to every condition it passes through.
    /// </summary>
    public static TheoryData<string> Phases => ["first message", "offer open", "after the pick", "placing", "combat"];

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_space_key_goes_back_to_the_menu_in_every_phase_and_a_new_game_starts_clean(string phase)
    {
        using var game = new Game();
        game.Play();
        if (phase != "first message")
            game.CloseTutorial(CoreLoopController.FirstTutorialText);
        if (phase is "after the pick" or "placing" or "combat")
            game.Click("mobOption2Button");
        if (phase is "placing" or "combat")
        {
            game.CloseTutorial(CoreLoopController.DragTutorialText);
            game.CloseTutorial(CoreLoopController.TimeTutorialText);
        }
        if (phase == "combat")
        {
            game.DragToCell(game.BenchUnits().Single(), 4, 4);
            game.RunOutCountdown();
            Assert.Equal(CoreLoopPhases.CombatPhase, game.Loop.CurrentPhase);
        }

        game.Host.PressKey("space");
        game.Host.RunFrames(2);
        Assert.Equal(GameScenes.MainMenu, game.SceneName);
        Assert.Contains(CoreLoopController.SpaceLogLine, game.Host.Log.Infos);
        // Leaving by key is neither a win nor a loss, so the menu shows no result line.
        Assert.Equal("", game.TextOf("LastPlaythrough"));

        // The countdown of the left scene is gone: the new game's countdown starts whole and calls back once.
        Assert.Equal(-1, CountDownTimer.GetRemainingTimeForCountDownTimer(CoreLoopController.SetupPhaseTimerId));
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        Assert.Equal("30", game.TextOf("SetupPhaseTimerText"));
        // Held in a local so its phase can still be read if the scene has changed by then. No cat
        // is drafted in this second game, so the check asks only that setup is over and not that
        // combat is still going on.
        var loop = game.Loop;
        game.Host.AdvanceSeconds(29);
        Assert.Equal("1", game.TextOf("SetupPhaseTimerText"));
        game.Host.AdvanceSeconds(1.1);
        Assert.NotEqual(CoreLoopPhases.SetupPhase, loop.CurrentPhase);
    }

    [Fact]
    public void The_shop_button_reopens_a_closed_offer_with_the_same_options_and_does_nothing_after_a_pick()
    {
        using var game = new Game(seed: 21);
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        var popup = game.Loop.MobDraftPopup!;
        // Options and sprites are noted before closing, so that an offer drawn anew on reopening
        // would show up as a difference.
        var options = (popup.option1, popup.option2, popup.option3);
        var icons = new[] { 1, 2, 3 }.Select(n => game.Object("mobOption" + n + "Image").GetComponent<Image>()!.Sprite).ToArray();

        game.Click("closeButton");
        Assert.False(game.Shows("draftPopup"));
        game.Click("mobShopButton");
        Assert.True(game.Shows("draftPopup"));
        // The same popup object must come back: closing hides the offer and the shop button shows
        // it again.
        Assert.Same(popup, game.Loop.MobDraftPopup);
        Assert.Equal(options, (popup.option1, popup.option2, popup.option3));
        Assert.Equal(icons, new[] { 1, 2, 3 }.Select(n => game.Object("mobOption" + n + "Image").GetComponent<Image>()!.Sprite));

        game.Click("mobOption3Button");
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
        Assert.Equal(0, game.Loop.mobShopButton!.OnClick.ListenerCount);
        game.Click("mobShopButton");
        Assert.False(game.Shows("draftPopup"));
        // FindObject also finds inactive objects, so null means that the offer is gone and not
        // merely hidden.
        Assert.Null(SceneFinder.FindObject("draftPopup"));
        Assert.Single(game.BenchUnits());
    }

    [Fact]
    public void Each_option_is_drawn_alike_from_the_first_three_units_only()
    {
        using var game = new Game(seed: 3);
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        var firstThree = game.Board.mobConfig!.mobList.Take(3).Select(m => m.id).ToArray();
        // The counts below are kept by id, so two templates sharing an id would be counted
        // together and spoil them.
        Assert.Equal(3, firstThree.Distinct().Count());
        // With three equally likely units, each one should appear about 100 times per option in
        // 300 offers. The band of 60 to 140 is nearly five standard deviations wide on each side,
        // and the fixed seed makes the counts repeatable.
        const int offers = 300;
        var counts = new Dictionary<(int Option, int Id), int>();
        for (int i = 0; i < offers; i++)
        {
            game.Loop.SetupDraftFeatures();
            var popup = game.Loop.MobDraftPopup!;
            foreach (var (option, mob) in new[] { (1, popup.option1!), (2, popup.option2!), (3, popup.option3!) })
                counts[(option, mob.id)] = counts.GetValueOrDefault((option, mob.id)) + 1;
            // Removes the offer before the next one is built, so the offers don't pile up in the
            // scene.
            SceneObject.Destroy(game.Loop.draftPopup);
        }
        Assert.All(counts.Keys, key => Assert.Contains(key.Id, firstThree));
        // Walks through all nine pairs instead of the counted keys, because a unit that was never
        // drawn has no key. It reads as 0 here and fails the range.
        foreach (var option in new[] { 1, 2, 3 })
            foreach (var id in firstThree)
                Assert.InRange(counts.GetValueOrDefault((option, id)), offers / 3 - 40, offers / 3 + 40);
    }

    [Fact]
    public void A_pick_with_a_full_bench_changes_nothing_and_the_offer_stays_open()
    {
        using var game = new Game();
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        var template = game.Board.mobConfig!.mobList[0];
        // Five units fill the bench, which the CanAddNewMob check below confirms before the pick
        // is tried.
        for (int i = 0; i < 5; i++)
            game.Bench.AddMob(SceneObject.Instantiate(template));
        game.Host.RunFrames(1);
        Assert.False(game.Bench.CanAddNewMob());
        int unitsBefore = SceneFinder.FindObjectsOfType<Mob>().Count;

        game.Click("mobOption1Button");
        Assert.True(game.Shows("draftPopup"));
        // An unchanged count shows that the refused pick left no stray unit in the scene.
        Assert.Equal(unitsBefore, SceneFinder.FindObjectsOfType<Mob>().Count);
        Assert.False(game.Shows("TutorialPanel"));
        Assert.True(game.Shows("SetupPhaseTimerObject"));
    }

    [Fact]
    public void Every_stage_start_sends_one_analytics_event_with_its_level()
    {
        using var game = new Game(setupSeconds: 2);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 1, 5);
        // Stage 1 has already begun when the loop is entered, and the three wins start stages 2, 3
        // and 4, which gives the four levels expected at the end.
        for (int stage = 1; stage <= 3; stage++)
        {
            game.RunOutCountdown();
            game.Decide(Teams.Player);
        }
        var levels = game.Host.Analytics.Events
            .Where(e => e.Name == Analytics.EventSelectContent)
            .Select(e => e.Find(Analytics.ParameterLevel)!.Value.LongValue);
        Assert.Equal([1L, 2L, 3L, 4L], levels);
    }

    [Fact]
    public void Winning_the_last_stage_shows_the_world_cleared_panel_with_the_runs_figures_and_it_returns_to_the_menu()
    {
        using var game = new Game(setupSeconds: 1);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 3, 3);
        // Taken from the world's configuration, so the test follows when stages are added or
        // removed.
        int stages = game.Board.worldConfig!.stageConfigs.Count;
        for (int stage = 1; stage <= stages; stage++)
        {
            Assert.Equal(stage, game.Loop.CurrentStageIndex);
            game.RunOutCountdown();
            // On failure the message carries the stage and the last eight log lines, since a run
            // of many stages is hard to place otherwise.
            Assert.True(game.SceneName == GameScenes.CoreLoop, "stage " + stage + ": " + string.Join("\n", game.Host.Log.Lines.TakeLast(8)));
            game.Decide(Teams.Player);
        }

        Assert.Equal(GameScenes.CoreLoop, game.SceneName);
        // A panel of its own, not the message card.
        Assert.False(game.Shows("TutorialPanel"));
        Assert.True(game.Shows(MomentPanels.WorldClearedName));
        Assert.Equal(CoreLoopController.WorldClearedText, game.TextOf("WorldClearedText"));
        Assert.Equal("Stages cleared: " + stages, game.TextOf("WorldClearedStages"));
        // Only the first offer was used and the later ones were left to run out, hence one cat
        // drafted and no merge.
        Assert.Equal("Cats drafted: 1", game.TextOf("WorldClearedDrafted"));
        Assert.Equal("Merges: 0", game.TextOf("WorldClearedMerges"));
        Assert.Equal(WorldClearedPanel.BestCatText(game.Loop.Figures), game.TextOf("WorldClearedBestCat"));
        // One event per stage and no more: winning the last stage must not start another one.
        Assert.Equal(stages, game.Host.Analytics.Events.Count(e => e.Name == Analytics.EventSelectContent));
        Assert.DoesNotContain(game.Host.Log.Errors, e => e.Contains("outside the world"));
        // Waiting shows that the panel stays until the player clicks, and that no timer leads back
        // to the menu.
        game.Host.AdvanceSeconds(5);
        Assert.Equal(GameScenes.CoreLoop, game.SceneName);
        // The run is won: there is no run left to leave.
        game.Host.PressKey(RunMenu.EscapeKey);
        game.Host.RunFrames(1);
        Assert.False(game.Shows(MomentPanels.PauseMenuName));

        game.Click("WorldClearedMenuButton");
        game.Host.RunFrames(2);
        Assert.Equal(GameScenes.MainMenu, game.SceneName);
        Assert.Empty(game.Board.pastPatterns!);
        Assert.Equal("Champions! You cleared all " + stages + " stages.", game.TextOf("LastPlaythrough"));
    }
}
