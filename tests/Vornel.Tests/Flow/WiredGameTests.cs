using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Flow;

/// <summary>Merges, tap to place and the records, through the real game scene and its core loop.</summary>
public class WiredGameTests
{
    const int TabbyGuardId = 1;

    static Mob Template(Game game, int id) => game.Board.mobConfig!.FindTemplate(id)!;

    static PlayerOwnedMobsController Owned => SceneFinder.FindObjectOfType<PlayerOwnedMobsController>()!;

    /// <summary>The pick the player makes with the offer open: the option's own handler, with the unit chosen here.</summary>
    static void Pick(Game game, int id)
    {
        Assert.True(game.Shows("draftPopup"));
        game.Loop.OnDraftOptionSelected(Template(game, id));
        game.Host.RunFrames(2);
    }

    // From the menu to the first setup with one pick on the bench, the tutorial's three messages closed.
    static void StartWithFirstPick(Game game, int id)
    {
        game.Play();
        game.CloseTutorial(CoreLoopController.FirstTutorialText);
        Pick(game, id);
        game.CloseTutorial(CoreLoopController.DragTutorialText);
        game.CloseTutorial(CoreLoopController.TimeTutorialText);
    }

    static void WinStage(Game game)
    {
        game.RunOutCountdown();
        game.Host.RunFrames(1);
        game.Decide(Teams.Player);
    }

    [Fact]
    public void The_frame_that_builds_the_next_stage_after_a_win_draws_every_cell_in_its_own_place()
    {
        using var game = new Game();
        game.PlayToFight(2, 4);
        Assert.Equal(36, game.CellRectangles().Distinct().Count());

        // The win comes inside a frame, as a fight's last blow does, and the next stage is built in that frame.
        game.DuringNextFrame(() =>
        {
            foreach (var enemy in game.UnitsOnBoard(Teams.Enemy))
                game.Board.RemoveMobFromBoard(enemy, true);
            game.Combat.CheckIfCombatFinished();
        });
        game.Host.RunFrames(1);
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        Assert.Equal(36, game.CellRectangles().Distinct().Count());
    }

    /// <summary>Every owned unit stands once on a cell or in a slot, and the board, bench, registry and snapshot agree.</summary>
    static void AssertAccountedFor(Game game, params Mob[] expected)
    {
        var owned = Owned.GetOwnedMobs().ToList();
        Assert.Equal(expected.Length, owned.Count);
        foreach (var unit in expected)
            Assert.Contains(unit, owned);
        var onBoard = game.UnitsOnBoard(Teams.Player);
        var onBench = game.BenchUnits();
        Assert.Equal(owned.Count, onBoard.Count + onBench.Count);
        Assert.Empty(onBoard.Intersect(onBench));
        Assert.Equal(onBench.Count, game.Bench.MobsOnInventoryCount);
        foreach (var unit in onBoard)
        {
            Assert.Same(unit, game.Board.GetCellAtPosition(unit.Position)!.entity);
            Assert.Equal("Cell (" + (int)unit.Position.X + ", " + (int)unit.Position.Y + ")", unit.SceneObject.Parent!.Name);
        }
        // The snapshot names only units that still exist.
        foreach (var record in game.Board.cellListSnapshot)
            Assert.True(record.entity is Mob m && m != null && owned.Contains(m), "the snapshot names a unit that is gone at " + record.position);
    }

    [Fact]
    public void Three_picks_of_one_cat_over_three_stages_merge_into_the_next_level_on_the_first_ones_cell()
    {
        using var game = new Game();
        StartWithFirstPick(game, TabbyGuardId);
        game.DragToCell(game.BenchUnits().Single(), 2, 4);
        WinStage(game);

        // Stage 2: the snapshot brings the first back on its cell; the second waits on the bench.
        Assert.Equal(2, game.Loop.CurrentStageIndex);
        Pick(game, TabbyGuardId);
        Assert.Equal(2, Owned.GetOwnedMobs(MobClass.MeleeTank, 1).Count);
        AssertAccountedFor(game, [.. Owned.GetOwnedMobs()]);
        WinStage(game);

        Assert.Equal(3, game.Loop.CurrentStageIndex);
        var restored = (Mob)game.Board.GetCellAtPosition(new Vector2(2, 4))!.entity!;
        var waiting = game.BenchUnits().Single();
        Pick(game, TabbyGuardId);

        var next = MobMerger.NextLevelTemplate(game.Board.mobConfig, MobClass.MeleeTank, 1)!;
        var merged = Assert.Single(Owned.GetOwnedMobs());
        Assert.Equal(next.id, merged.id);
        Assert.Equal(new Vector2(2, 4), merged.Position);
        Assert.True(restored == null && waiting == null, "the merged units are gone");
        Assert.Empty(game.BenchUnits());
        Assert.Equal(0, game.Bench.MobsOnInventoryCount);
        Assert.Same(merged, Assert.Single(game.Board.cellListSnapshot).entity);
        AssertAccountedFor(game, merged);

        // It fights for the player: its cell comes back at the next stage as the level 2 unit.
        WinStage(game);
        Assert.Equal(4, game.Loop.CurrentStageIndex);
        var back = (Mob)game.Board.GetCellAtPosition(new Vector2(2, 4))!.entity!;
        Assert.Equal(next.id, back.id);
        AssertAccountedFor(game, back);
    }

    [Fact]
    public void Three_of_a_kind_left_by_a_carried_unit_merge_at_the_next_setup_phase_after_the_restore()
    {
        using var game = new Game();
        StartWithFirstPick(game, TabbyGuardId);
        game.DragToCell(game.BenchUnits().Single(), 1, 3);
        WinStage(game);
        Pick(game, TabbyGuardId);
        game.DragToCell(game.BenchUnits().Single(), 4, 5);
        WinStage(game);

        // The third is picked while the player carries one of the two (one finger carries, another reopens the
        // offer and picks): the carried one waits, so nothing merges yet.
        var carried = (Mob)game.Board.GetCellAtPosition(new Vector2(4, 5))!.entity!;
        game.Click("closeButton");
        game.Pointer.Press(EventSystem.MousePointerId, carried.SceneObject);
        game.Host.RunFrames(1);
        game.Pointer.MoveTo(EventSystem.MousePointerId, Game.Centre(carried.SceneObject) + new Vector2(0, 60));
        game.Host.RunFrames(1);
        game.Pointer.MoveTo(EventSystem.MousePointerId, Game.Centre(game.Cell(4, 5)) + new Vector2(0, 80));
        game.Host.RunFrames(1);
        Assert.True(carried.GetComponent<UIDrag>()!.IsBeingDragged);
        game.Pointer.Click(game.Object("mobShopButton"), id: 2);
        game.Host.RunFrames(1);
        Pick(game, TabbyGuardId);
        Assert.Equal(3, Owned.GetOwnedMobs(MobClass.MeleeTank, 1).Count);
        game.Pointer.MoveTo(EventSystem.MousePointerId, game.Cell(4, 5));
        game.Host.RunFrames(1);
        game.Pointer.Release(EventSystem.MousePointerId);
        game.Host.RunFrames(2);
        AssertAccountedFor(game, [.. Owned.GetOwnedMobs()]);
        WinStage(game);

        // The next stage restores the two from the snapshot, then the three merge onto the first cell in board order.
        Assert.Equal(4, game.Loop.CurrentStageIndex);
        var merged = Assert.Single(Owned.GetOwnedMobs());
        Assert.Equal(MobMerger.NextLevelTemplate(game.Board.mobConfig, MobClass.MeleeTank, 1)!.id, merged.id);
        Assert.Equal(new Vector2(1, 3), merged.Position);
        Assert.Same(merged, Assert.Single(game.Board.cellListSnapshot).entity);
        AssertAccountedFor(game, merged);
        Assert.True(InputGroup.IsInteractableAt(merged.SceneObject), "the merged unit can be dragged in the setup phase");
    }

    [Fact]
    public void In_the_game_scene_a_tap_on_a_cat_then_a_tap_on_a_cell_places_it_and_an_enemy_row_refuses()
    {
        using var game = new Game();
        var unit = game.PlayToPlacing();
        var selection = UITapSelection.Find()!;
        Assert.Same(game.Object(CoreLoopScene.CanvasName), selection.SceneObject);

        game.Pointer.Click(unit.SceneObject);
        game.Host.RunFrames(1);
        Assert.Same(unit.GetComponent<UIDrag>(), selection.Selected);
        Assert.True(selection.Ring!.ActiveInHierarchy);

        // The enemy's rows refuse it: it stays on the bench, still selected.
        game.Pointer.Click(game.Cell(3, 1));
        game.Host.RunFrames(2);
        Assert.Same(unit.GetComponent<UIDrag>(), selection.Selected);
        Assert.Equal(1, game.Bench.MobsOnInventoryCount);
        Assert.False(unit.IsOnBoard);

        game.Pointer.Click(game.Cell(3, 4));
        game.Host.RunFrames(2);
        Assert.Null(selection.Selected);
        Assert.Same(unit, game.Board.GetCellAtPosition(new Vector2(3, 4))!.entity);
        Assert.Equal("Cell (3, 4)", unit.SceneObject.Parent!.Name);
        Assert.Empty(game.BenchUnits());
        Assert.Equal(0, game.Bench.MobsOnInventoryCount);

        // And back by two taps onto a free slot, once it has settled; a tap on the backdrop clears a selection.
        game.Host.AdvanceSeconds(1);
        game.Pointer.Click(unit.SceneObject);
        game.Host.RunFrames(1);
        Assert.Same(unit.GetComponent<UIDrag>(), selection.Selected);
        game.Pointer.Click(game.Object("mobInventorySlot3"));
        game.Host.RunFrames(2);
        Assert.Same(game.Object("mobInventorySlot3"), unit.SceneObject.Parent);
        Assert.Equal(1, game.Bench.MobsOnInventoryCount);
        game.Pointer.Click(unit.SceneObject);
        game.Host.RunFrames(1);
        game.Pointer.Click(new Vector2(30, 30));
        game.Host.RunFrames(1);
        Assert.Null(selection.Selected);
    }

    static string Folder() => Directory.CreateTempSubdirectory("vornel-records-").FullName;

    [Fact]
    public void The_menu_shows_the_best_stage_from_the_records_file_and_nothing_without_one()
    {
        var folder = Folder();
        using (var fresh = new Game(dataFolder: folder))
            Assert.False(fresh.Shows("BestStage"));

        var records = PlayerRecords.Load(folder);
        records.RecordStageReached(4);
        Assert.True(records.Save());
        using var game = new Game(dataFolder: folder);
        Assert.Equal("Best: stage 4", game.TextOf("BestStage"));
    }

    [Fact]
    public void A_run_counts_and_raises_the_furthest_stage_and_the_file_has_it_from_each_stage_start()
    {
        var folder = Folder();
        using (var game = new Game(dataFolder: folder))
        {
            game.PlayToPlacing();
            Assert.Equal(1, PlayerRecords.Current!.Records.Runs);
            Assert.Equal(1, PlayerRecords.Current!.Records.FurthestStage);
            Assert.Equal((1, 1), OnDisk());
            game.DragToCell(game.BenchUnits().Single(), 2, 4);
            WinStage(game);
            Assert.Equal(2, PlayerRecords.Current!.Records.FurthestStage);
            // A game killed now, in the middle of the run, has its run and its stage on the disk.
            Assert.Equal((2, 1), OnDisk());
            game.RunOutCountdown();
            game.Decide(Teams.Enemy);
            Assert.Equal(GameScenes.MainMenu, game.SceneName);
            Assert.Equal("Best: stage 2", game.TextOf("BestStage"));
        }
        var saved = PlayerRecords.Load(folder).Records;
        Assert.Equal((2, 1), (saved.FurthestStage, saved.Runs));
        Assert.NotNull(saved.BestRunDate);

        // A shorter second run counts as a run and leaves the furthest stage alone.
        using (var game = new Game(dataFolder: folder))
        {
            game.PlayToPlacing();
            game.RunOutCountdown();
            game.Decide(Teams.Enemy);
        }
        saved = PlayerRecords.Load(folder).Records;
        Assert.Equal((2, 2), (saved.FurthestStage, saved.Runs));

        (int, int) OnDisk()
        {
            using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, PlayerRecords.FileName)));
            var records = file.RootElement.GetProperty("records");
            return (records.GetProperty("furthestStage").GetInt32(), records.GetProperty("runs").GetInt32());
        }
    }

    [Fact]
    public void The_combat_speed_the_player_chose_comes_back_in_the_next_launch()
    {
        var folder = Folder();
        try
        {
            using (var game = new Game(dataFolder: folder))
            {
                game.PlayToPlacing();
                CombatSpeedController.Instance!.SetSpeed(4);
                Keyboard.Press("space");
                game.Host.RunFrames(2);
                Assert.Equal(GameScenes.MainMenu, game.SceneName);
            }
            Assert.Equal(4, PlayerRecords.Load(folder).Settings.CombatSpeed);

            // A new launch starts from the default pace; the records bring the chosen one back for its fights.
            CombatSpeedController.UseSpeed(1);
            using var next = new Game(dataFolder: folder);
            next.PlayToPlacing();
            Assert.Equal(4, CombatSpeedController.ChosenSpeed);
            next.RunOutCountdown();
            Assert.Equal(4f, GameTime.TimeScale);
        }
        finally
        {
            CombatSpeedController.UseSpeed(1);
        }
    }
}
