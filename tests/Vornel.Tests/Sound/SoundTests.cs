/*
 * Plays the game on a silent audio device that records each sound's file, frame, volume and pitch,
 * then compares the record with what happened. Interface sounds are checked through a table of
 * actions, each with a preparing step and the one step that is measured. Fight sounds are checked
 * against the fight recorder's own events on a full board. The remaining tests cover music,
 * muting, volumes and broken files; those about saved settings use a temporary folder that must
 * outlive the Game writing to it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Sound;

public class SoundTests
{
    const int TabbyGuardId = 1;

    /// <summary>
    /// Counts by file name without its folder, so two sounds sharing a file name would be counted
    /// together.
    /// </summary>
    static int Plays(Game game, GameSound sound) => game.Host.SilentAudio.CountOf(Path.GetFileName(SoundBoard.PathOf(sound)));

    /// <summary>
    /// Callers index the result with (int)sound. That works because Enum.GetValues returns the
    /// values in ascending order, and it needs GameSound to run from 0 without gaps.
    /// </summary>
    static int[] PlaysOfEach(Game game) => Enum.GetValues<GameSound>().Select(s => Plays(game, s)).ToArray();

    /// <summary>
    /// Returns the configuration's own template, not a copy. Whoever changes it has to put it back,
    /// as the full-board setup does with Team.
    /// </summary>
    static Mob Template(Game game, int id) => UnitTemplates.Find(game.Board.mobConfig, id)!;

    /// <summary>
    /// Puts a unit on the bench without going through the offer, so it has to repeat what makes it
    /// the player's: the side of its view, dragging, and the entry among the owned units.
    /// </summary>
    static Mob AddToBench(Game game, int id)
    {
        var unit = SceneObject.Instantiate(Template(game, id));
        game.Bench.AddMob(unit);
        unit.GetComponent<MobView>()?.SetMobToPlayer();
        unit.AllowMobDrag();
        SceneFinder.FindObjectOfType<PlayerOwnedMobsController>()!.RegisterOwnedMob(unit);
        return unit;
    }

    // Each action starts where the player would be for it; the action is the only thing its step does. A click whose
    // own handler makes a sound makes only that one; a button press is heard for a click that says nothing itself
    // (closing the first message, then the offer opens in the next frame).
    static readonly Dictionary<string, (Action<Game> Before, Action<Game> Act)> actions = new()
    {
        ["a button press"] = (_ => { }, g => g.Click(SoundSettingsPanel.OpenButtonName)),
        ["the offer opening"] = (g => g.Play(), g => g.CloseTutorial(CoreLoopController.FirstTutorialText)),
        ["the offer opened again"] = (g => { g.Play(); g.CloseTutorial(CoreLoopController.FirstTutorialText); g.Click("closeButton"); }, g => g.Click("mobShopButton")),
        ["a pick"] = (g => { g.Play(); g.CloseTutorial(CoreLoopController.FirstTutorialText); }, g => g.Click("mobOption1Button")),
        ["a pick with the bench full"] = (g =>
        {
            g.Play();
            g.CloseTutorial(CoreLoopController.FirstTutorialText);
            // The bench starts empty, so the ids run 2, 3, 4, 5, 2 over its five slots. With no
            // three alike, no merge frees a slot again.
            while (g.Bench.CanAddNewMob())
                AddToBench(g, 2 + g.Bench.MobsOnInventoryCount % 4);
        }, g => g.Click("mobOption1Button")),
        ["a drag lifting a cat and its drop on a cell"] = (g => g.PlayToPlacing(), g => g.DragToCell(g.BenchUnits()[0], 2, 4)),
        ["a drop on an enemy row"] = (g => g.PlayToPlacing(), g => g.DragToCell(g.BenchUnits()[0], 2, 0)),
        ["a tap selecting a cat"] = (g => g.PlayToPlacing(), g => { g.Pointer.Click(g.BenchUnits()[0].SceneObject); g.Host.RunFrames(1); }
        ),
        ["a tap on an enemy cell with a cat selected"] = (g => { g.PlayToPlacing(); g.Pointer.Click(g.BenchUnits()[0].SceneObject); g.Host.RunFrames(1); }, g => g.Click("Cell (2, 0)")),
        ["the countdown's last seconds and the fight starting"] = (g => { g.PlayToPlacing(); g.DragToCell(g.BenchUnits()[0], 2, 4); }, g => g.RunOutCountdown()),
        ["a merge"] = (g =>
        {
            g.Play();
            g.CloseTutorial(CoreLoopController.FirstTutorialText);
            // Two of a kind wait on the bench; the measured step picks the third, which sets off
            // the merge. It calls the handler directly, because the offer need not contain this
            // unit.
            AddToBench(g, TabbyGuardId);
            AddToBench(g, TabbyGuardId);
            g.Host.RunFrames(1);
        }, g => { g.Loop.OnDraftOptionSelected(Template(g, TabbyGuardId)); g.Host.RunFrames(1); }
        ),
        ["a stage won"] = (g => { g.PlayToPlacing(); g.DragToCell(g.BenchUnits()[0], 2, 4); g.RunOutCountdown(); }, g => g.Decide(Teams.Player)),
        ["the run lost"] = (g => { g.PlayToPlacing(); g.DragToCell(g.BenchUnits()[0], 2, 4); g.RunOutCountdown(); }, g => g.Decide(Teams.Enemy)),
        ["the world cleared"] = (g =>
        {
            g.PlayToPlacing();
            g.DragToCell(g.BenchUnits()[0], 2, 4);
            // The loop wins all stages but the last: with 3 stages it runs twice. The last fight
            // is then started and left open, so the measured step is only the winning of it.
            int stages = g.Board.worldConfig!.stageConfigs.Count;
            for (int stage = 1; stage < stages; stage++)
            {
                g.RunOutCountdown();
                g.Decide(Teams.Player);
            }
            g.RunOutCountdown();
        }, g => g.Decide(Teams.Player)),
    };

    [Theory]
    [InlineData("a button press", new[] { GameSound.ButtonPress }, 1)]
    [InlineData("the offer opening", new[] { GameSound.ButtonPress, GameSound.OfferOpen }, 1)]
    [InlineData("the offer opened again", new[] { GameSound.OfferOpen }, 1)]
    [InlineData("a pick", new[] { GameSound.Pick }, 1)]
    [InlineData("a pick with the bench full", new[] { GameSound.DropRefused }, 1)]
    [InlineData("a drag lifting a cat and its drop on a cell", new[] { GameSound.DragLift, GameSound.DropAccepted }, 1)]
    [InlineData("a drop on an enemy row", new[] { GameSound.DragLift, GameSound.DropRefused }, 1)]
    [InlineData("a tap selecting a cat", new[] { GameSound.TapSelect }, 1)]
    [InlineData("a tap on an enemy cell with a cat selected", new[] { GameSound.DropRefused }, 1)]
    [InlineData("the countdown's last seconds and the fight starting", new[] { GameSound.CountdownTick }, SoundDirector.TickingSeconds)]
    [InlineData("a merge", new[] { GameSound.Merge, GameSound.Pick }, 1)]
    [InlineData("a stage won", new[] { GameSound.StageWon, GameSound.OfferOpen }, 1)]
    [InlineData("the run lost", new[] { GameSound.RunLost }, 1)]
    [InlineData("the world cleared", new[] { GameSound.WorldCleared }, 1)]
    public void Each_action_plays_its_sound_as_often_as_it_happens_and_no_other_interface_sound(string action, GameSound[] sounds, int times)
    {
        // Eight seconds is longer than the ticking part of the countdown, so the full number of
        // ticks fits in.
        using var game = new Game(setupSeconds: 8);
        var (before, act) = actions[action];
        before(game);
        // Sounds made while preparing are taken out by the difference of two counts: a button
        // heard once before and twice after was played once by the step.
        var was = PlaysOfEach(game);
        act(game);
        var now = PlaysOfEach(game);
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            int played = now[(int)sound] - was[(int)sound];
            // A fight that starts in the step may land hits and end in deaths; those are the fight's sounds, tested below.
            if (SoundBoard.IsFightSound(sound) || (sound == GameSound.FightStart && action.Contains("fight starting")))
                continue;
            // Sounds missing from the row's list must have played zero times, so an extra sound
            // fails the row just as a missing one does.
            Assert.True(played == (sounds.Contains(sound) ? times : 0), action + ": " + sound + " played " + played + " times");
        }
        // The row's number of times belongs to the ticks, while the start of the fight is heard
        // once, so it gets its own check.
        if (action.Contains("fight starting"))
            Assert.Equal(1, Plays(game, GameSound.FightStart) - was[(int)GameSound.FightStart]);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void The_countdown_ticks_once_a_second_over_its_last_five_seconds()
    {
        // The setup is longer than the ticking part, so ticks that began too early would show in
        // the count.
        using var game = new Game(setupSeconds: 9);
        game.PlayToPlacing();
        game.RunOutCountdown();
        var frames = game.Host.SilentAudio.Sounds.Where(s => s.File.Contains("countdown-tick")).Select(s => s.Frame).ToList();
        Assert.Equal(SoundDirector.TickingSeconds, frames.Count);
        // Sixty frames are one second on this host. Pairing the list with itself shifted by one
        // gives the gaps: five ticks leave four.
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.Equal(60, gap));
    }

    /// <summary>Both halves of the board full (18 against 18) and the fight running at 4×.</summary>
    static Game FullBoardFightAtFourTimes()
    {
        // A one-second setup keeps the countdown short; the boards are filled by hand during it.
        var game = new Game(setupSeconds: 1);
        game.PlayToPlacing();
        int[] kinds = [1, 2, 3, 4, 5, 6];
        var owned = SceneFinder.FindObjectOfType<PlayerOwnedMobsController>()!;
        for (int x = 0; x < 6; x++)
        {
            for (int y = 0; y < 6; y++)
            {
                var cell = game.Board.GetCellAtPosition(new Vector2(x, y))!;
                // Cells the stage has already filled keep their unit.
                if (cell.entity != null)
                    continue;
                bool player = y >= BoardController.FirstPlayerRow;
                // The kind follows the diagonal: cell (2, 3) gives index 5, so id 6. Neighbours in
                // a row or column always differ, and both sides get every kind.
                var template = Template(game, kinds[(x + y) % kinds.Length]);
                // The team is written to the shared template so that the new unit starts with it,
                // then set back to 0. Left at 1, later units made from this template would begin
                // on the enemy's side.
                template.Team = player ? 0 : 1;
                var unit = SceneObject.Instantiate(template);
                template.Team = 0;
                game.Board.boardView!.SetMobOnCell(cell, unit.SceneObject);
                game.Board.AddMobToBoard(new Vector2(x, y), unit, false);
                unit.SceneObject.LocalPosition = Vector3.Zero;
                // Only the player's units are entered as owned.
                if (player)
                    owned.RegisterOwnedMob(unit);
            }
        }
        game.Host.RunFrames(2);
        // Set before the fight, so that it runs at 4× from its first frame and crowds many hits
        // into one.
        CombatSpeedController.Instance!.SetSpeed(4);
        return game;
    }

    [Fact]
    public void A_full_board_fight_at_four_times_plays_each_fight_sound_for_what_happened_but_never_more_than_the_cap_a_frame()
    {
        using var game = FullBoardFightAtFourTimes();
        // What happened in each frame, counted from the fight's own events.
        var happened = new Dictionary<(long Frame, GameSound Sound), int>();
        // One count for each pair of frame and sound. A pair not seen yet reads as 0, so its first
        // event makes it 1.
        void Count(GameSound sound) => happened[(GameTime.FrameCount, sound)] = happened.GetValueOrDefault((GameTime.FrameCount, sound)) + 1;
        // The handlers are attached before the countdown ends; later, the first hits would be
        // played but not counted.
        var recorder = FightRecorder.Instance!;
        recorder.OnAttack += (attacker, _) => Count(attacker.MobClass is MobClass.RangedSingle or MobClass.RangedMulti ? GameSound.RangedShot : GameSound.MeleeHit);
        recorder.OnHeal += (_, _) => Count(GameSound.Heal);
        recorder.OnDeath += unit => Count(unit.Team == (int)Teams.Player ? GameSound.PlayerDeath : GameSound.FoeDeath);
        game.RunOutCountdown();
        Assert.Equal(4, GameTime.TimeScale);
        // The bound of 3,600 frames, a minute on this host, keeps a fight that never ends from
        // hanging the test.
        for (int i = 0; i < 60 * 60 && game.Loop.CurrentPhase == CoreLoopPhases.CombatPhase; i++)
            game.Host.RunFrames(1);

        var fightSounds = Enum.GetValues<GameSound>().Where(SoundBoard.IsFightSound).ToArray();
        // Turns each recorded file back into its fight sound. ButtonPress stands for "none of
        // them", and the next step drops those entries.
        var played = game.Host.SilentAudio.Sounds
            .Select(s => (s.Frame, Sound: fightSounds.FirstOrDefault(f => s.File.Contains(Path.GetFileName(SoundBoard.PathOf(f))), GameSound.ButtonPress), s.Pitch))
            .Where(p => p.Sound != GameSound.ButtonPress)
            .ToList();
        // A sound that never occurred would pass the comparisons below without having been tested.
        foreach (var sound in fightSounds)
            Assert.True(happened.Keys.Any(k => k.Sound == sound), sound + " never happened in the fight");
        // Expects the smaller of the cap and the number of events. If the cap were 2, five hits in
        // a frame would have to give 2 sounds and a single hit 1.
        foreach (var group in played.GroupBy(p => (p.Frame, p.Sound)))
            Assert.True(group.Count() == Math.Min(SoundBoard.FightSoundsPerFrame, happened.GetValueOrDefault(group.Key)),
                group.Key.Sound + " in frame " + group.Key.Frame + ": " + group.Count() + " played for " + happened.GetValueOrDefault(group.Key));
        // The groups above come only from what was played, so an event that stayed silent is
        // caught here, from the other side.
        Assert.All(happened, h => Assert.Contains(played, p => (p.Frame, p.Sound) == h.Key));
        // At least one frame must exceed the cap, or the fight would not have put it to the test.
        Assert.Contains(happened, h => h.Value > SoundBoard.FightSoundsPerFrame);
        // The pitch spreads around the recording, within its bounds, and not all alike.
        float spread = SoundBoard.PitchSpreadPercent / 100f;
        // The extra 1e-4 allows for float rounding at the bounds.
        Assert.All(played, p => Assert.InRange(p.Pitch, 1 - spread - 1e-4f, 1 + spread + 1e-4f));
        Assert.True(played.Select(p => p.Pitch).Distinct().Count() > 3);
    }

    [Fact]
    public void A_seeded_fight_plays_out_the_same_with_sound_or_without()
    {
        // Boils a fight down to one string: the stage index after it, then name and position of
        // each unit left on the board. Two fights that went differently would most likely differ
        // in it.
        static string Fight(bool withSound)
        {
            using var game = FullBoardFightAtFourTimes();
            if (!withSound)
            {
                // An engine without sound, as a host without a device would be.
                game.Host.Engine.SetService<SoundBoard>(null!);
                // Taken away after the board is set up but before the fight, so both runs start
                // from the same board.
                game.Host.Engine.SetService<Audio>(null!);
            }
            game.RunOutCountdown();
            for (int i = 0; i < 60 * 60 && game.Loop.CurrentPhase == CoreLoopPhases.CombatPhase; i++)
                game.Host.RunFrames(1);
            return game.Loop.CurrentStageIndex + " " + string.Join(",", game.Board.GetEntitiesOnBoard().Select(e => e.Name + e.Position));
        }
        Assert.Equal(Fight(withSound: false), Fight(withSound: true));
    }

    [Fact]
    public void A_pause_stops_the_fights_sounds_and_lowers_the_music_which_is_quieter_under_a_fight_than_in_the_setup()
    {
        using var game = FullBoardFightAtFourTimes();
        var audio = game.Host.SilentAudio;
        Assert.EndsWith("game-loop.wav", audio.PlayingMusic);
        // Read before the countdown ends; the fight and the pause are each read after some frames
        // of their own, so the three values belong to three states.
        float setup = audio.MusicVolume;
        game.RunOutCountdown();
        game.Host.RunFrames(30);
        float fight = audio.MusicVolume;
        CombatSpeedController.Instance!.SetPaused(true);
        // The counter also holds earlier stops, so only its growth during the next frame shows
        // that the pause stopped something.
        int stopsBefore = audio.Stops;
        game.Host.RunFrames(1);
        Assert.True(audio.Stops > stopsBefore, "the pause stopped no sound");
        int soundsInPause = audio.Sounds.Count;
        game.Host.RunFrames(120);
        Assert.Equal(soundsInPause, audio.Sounds.Count);
        float paused = audio.MusicVolume;
        // The last part keeps the paused music audible: it is lowered, not switched off.
        Assert.True(setup > fight && fight > paused && paused > 0, "music " + setup + " in the setup, " + fight + " in the fight, " + paused + " paused");
    }

    [Fact]
    public void The_menu_and_the_game_each_loop_their_own_music()
    {
        using var game = new Game();
        var audio = game.Host.SilentAudio;
        Assert.EndsWith("menu-loop.wav", audio.PlayingMusic);
        Assert.True(audio.MusicLoops);
        game.Play();
        Assert.EndsWith("game-loop.wav", audio.PlayingMusic);
        Assert.True(audio.MusicLoops);
    }

    [Fact]
    public void The_m_key_mutes_and_unmutes_and_the_saved_settings_keep_it()
    {
        using var temp = new TempFolder("vornel-sound");
        var folder = temp.Path;
        using (var game = new Game(dataFolder: folder))
        {
            game.Host.PressKey("m");
            game.Host.RunFrames(1);
            Assert.True(game.Host.Audio.Muted);
            Assert.Equal(0, game.Host.SilentAudio.MusicVolume);
            game.Click(SoundSettingsPanel.OpenButtonName);
            // The click still works and opens the panel, but no press is recorded while muted.
            Assert.Equal(0, Plays(game, GameSound.ButtonPress));
            // Written out here so that the second game has a file to read the mute from.
            PlayerRecords.Current!.Save();
        }
        using (var again = new Game(dataFolder: folder))
        {
            Assert.True(again.Host.Audio.Muted);
            again.Host.PressKey("m");
            again.Host.RunFrames(1);
            Assert.False(again.Host.Audio.Muted);
            again.Click(SoundSettingsPanel.OpenButtonName);
            // The second game has its own recorder, so this single press is the one made after
            // unmuting.
            Assert.Equal(1, Plays(again, GameSound.ButtonPress));
            Assert.True(PlayerRecords.Current!.Settings.SoundOn);
        }
    }

    /// <summary>
    /// The settings are inserted as raw JSON, which lets a test write missing or impossible values.
    /// It has to run before the Game is built, since that is when the file is read.
    /// </summary>
    static void WriteSettings(string folder, string settings) =>
        File.WriteAllText(Path.Combine(folder, PlayerRecords.FileName), "{\"version\":1,\"settings\":" + settings + ",\"records\":{}}");

    /// <summary>
    /// In the last row each volume is judged by itself: 140 and -3 fall back to their defaults,
    /// while the valid 50 beside them is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"masterVolume\":40,\"effectsVolume\":25,\"musicVolume\":0,\"soundOn\":true}", 40, 25, 0, false, null)]
    [InlineData("{\"masterVolume\":100,\"effectsVolume\":100,\"musicVolume\":100,\"soundOn\":false}", 100, 100, 100, true, null)]
    [InlineData("{}", GameSettings.DefaultMasterVolume, GameSettings.DefaultEffectsVolume, GameSettings.DefaultMusicVolume, false, null)]
    [InlineData("{\"masterVolume\":140,\"effectsVolume\":50,\"musicVolume\":-3}", GameSettings.DefaultMasterVolume, 50, GameSettings.DefaultMusicVolume, false, "master volume 140 is outside 0 to 100")]
    public void The_volumes_and_the_mute_come_back_from_the_save_file(string settings, int master, int effects, int music, bool muted, string? error)
    {
        using var temp = new TempFolder("vornel-sound");
        var folder = temp.Path;
        WriteSettings(folder, settings);
        using var game = new Game(dataFolder: folder);
        var audio = game.Host.Audio;
        // The file holds whole percents and the audio holds fractions: 40 becomes 0.4.
        Assert.Equal(master / 100f, audio.MasterVolume, 3);
        Assert.Equal(effects / 100f, audio.EffectsVolume, 3);
        Assert.Equal(music / 100f, audio.MusicVolume, 3);
        Assert.Equal(muted, audio.Muted);
        // What reaches the device is the product of two percents, hence the division by 10,000,
        // and zero while muted.
        Assert.Equal(muted ? 0 : master * music / 10000f, game.Host.SilentAudio.MusicVolume, 3);
        if (error is null)
        {
            Assert.Empty(game.Host.Log.Errors);
        }
        else
        {
            Assert.Contains(game.Host.Log.Errors, e => e.Contains(error));
            Assert.Contains(game.Host.Log.Errors, e => e.Contains("music volume -3"));
        }
        game.Click(SoundSettingsPanel.OpenButtonName);
        var played = game.Host.SilentAudio.Sounds.Where(s => s.File.Contains("button-press")).ToList();
        // The first row plays at 40 × 25 / 10000 = 0.1. With a zero in the product nothing is sent
        // to the device at all, not a sound of volume 0.
        if (muted || master * effects == 0)
            Assert.Empty(played);
        else
            Assert.Equal(master * effects / 10000f, Assert.Single(played).Volume, 3);
    }

    [Fact]
    public void The_menus_sliders_change_the_volumes_live_and_the_file_keeps_them()
    {
        using var temp = new TempFolder("vornel-sound");
        var folder = temp.Path;
        using (var game = new Game(dataFolder: folder))
        {
            game.Click(SoundSettingsPanel.OpenButtonName);
            Assert.True(game.Shows(SoundSettingsPanel.MenuPanelName));
            var slider = game.Object("MusicSlider");
            var rect = RectTransformUtility.ScreenRect(slider.GetComponent<RectTransform>()!);
            // Pressed a quarter of the way along, then dragged to the far left: silent music.
            game.Pointer.Press(EventSystem.MousePointerId, new Vector2(rect.X + rect.Width / 4, rect.Center.Y));
            game.Host.RunFrames(1);
            // A range, because the pointer lands on a spot in pixels and need not hit 0.25
            // exactly.
            Assert.InRange(game.Host.Audio.MusicVolume, 0.23f, 0.27f);
            Assert.Equal("25", game.TextOf("MusicValue"));
            // The pointer leaves the slider by 200 pixels while still pressed: the drag goes on
            // and the value stops at 0.
            game.Pointer.MoveTo(EventSystem.MousePointerId, new Vector2(rect.X - 200, rect.Center.Y));
            game.Host.RunFrames(1);
            game.Pointer.Release(EventSystem.MousePointerId);
            game.Host.RunFrames(1);
            Assert.Equal(0, game.Host.Audio.MusicVolume);
            Assert.Equal(0, game.Host.SilentAudio.MusicVolume);

            var effects = RectTransformUtility.ScreenRect(game.Object("EffectsSlider").GetComponent<RectTransform>()!);
            // The x comes from the music slider's rectangle and only the y from the effects
            // slider, which relies on both having the same left edge and width.
            game.Pointer.Click(new Vector2(rect.X + rect.Width * 0.6f, effects.Center.Y));
            game.Host.RunFrames(1);
            Assert.Equal("60", game.TextOf("EffectsValue"));
            game.Click(SoundSettingsPanel.MuteButtonName);
            Assert.True(game.Host.Audio.Muted);
            Assert.Equal("Unmute (M)", game.Object(SoundSettingsPanel.MuteButtonName).GetComponentInChildren<Text>()!.Value);
            game.Click(SoundSettingsPanel.CloseButtonName);
            Assert.False(game.Shows(SoundSettingsPanel.MenuPanelName));
        }
        // Read after the game is disposed. The test never saves by itself, so the values must have
        // been written by the panel or by the game's end.
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, PlayerRecords.FileName)))!["settings"]!;
        Assert.Equal(0, (int)saved["musicVolume"]!);
        Assert.Equal(60, (int)saved["effectsVolume"]!);
        Assert.False((bool)saved["soundOn"]!);
    }

    [Fact]
    public void The_sliders_built_into_another_panel_show_and_change_the_same_settings()
    {
        using var temp = new TempFolder("vornel-sound");
        var folder = temp.Path;
        // The music volume is left out on purpose of the row: only the two values shown below are
        // needed.
        WriteSettings(folder, "{\"masterVolume\":80,\"effectsVolume\":30}");
        using var game = new Game(dataFolder: folder);
        game.Play();
        // As a pause menu would: a panel of its own in the game scene, the sliders built into it.
        var pause = Ui.Panel("PausePanel", game.Object(CoreLoopScene.CanvasName), Place.Center(1000, 800)).SceneObject;
        var sliders = SoundSettingsPanel.Build(pause);
        game.Host.RunFrames(2);
        Assert.Equal("80", sliders.MasterValue!.Value);
        Assert.Equal("30", sliders.EffectsValue!.Value);
        var rect = RectTransformUtility.ScreenRect(sliders.Master!.GetComponent<RectTransform>()!);
        // The middle of the slider means 50, so the label, the live volume and the stored setting
        // must all move there from 80.
        game.Pointer.Click(new Vector2(rect.X + rect.Width / 2, rect.Center.Y));
        game.Host.RunFrames(1);
        Assert.Equal("50", sliders.MasterValue.Value);
        Assert.Equal(0.5f, game.Host.Audio.MasterVolume, 3);
        Assert.Equal(50, PlayerRecords.Current!.Settings.MasterVolume);
    }

    [Theory]
    [InlineData("missing", "Missing sound \"sounds/effects/pick\"")]
    [InlineData("not a sound", "is not a WAV or OGG file")]
    public void A_missing_or_broken_sound_file_is_named_and_the_game_goes_on_without_it(string fault, string line)
    {
        using var temp = new TempFolder("vornel-content");
        var root = temp.Path;
        // The fault is made in a copy, because the content beside the test program is shared with
        // the other tests.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), root);
        var pick = Path.Combine(root, "sounds", "effects", "pick.wav");
        if (fault == "missing")
            File.Delete(pick);
        else
            File.WriteAllText(pick, "not a sound at all");
        using var game = new Game(contentRoot: root);
        // The fault is already reported when the game has started, before anything tries to play
        // the sound.
        var error = Assert.Single(game.Host.Log.Errors);
        Assert.Contains(line, error);
        Assert.Contains(pick, error);
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        game.Click("mobOption1Button");
        // The pick itself goes through although its sound is gone, and the offer's sound still
        // plays.
        Assert.Single(game.BenchUnits());
        Assert.Equal(0, Plays(game, GameSound.Pick));
        Assert.Equal(1, Plays(game, GameSound.OfferOpen));
        // Still the one line from the start: trying to play the broken sound adds no further
        // error.
        Assert.Single(game.Host.Log.Errors);
    }

    /// <summary>
    /// Folders come first because File.Copy creates none. The target must exist and be empty, since
    /// File.Copy throws when a file is already there.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}

/// <summary>A folder of its own for one test, deleted with everything in it when the test ends.</summary>
sealed class TempFolder(string prefix) : IDisposable
{
    /// <summary>
    /// The folder is created as soon as the object is built. Inside this class the name Path means
    /// this property, not System.IO.Path.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>
    /// Declare the folder before the Game that uses it: using declarations are disposed in reverse
    /// order, so the game closes its files before they are deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}
