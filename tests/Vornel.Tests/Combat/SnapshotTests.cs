/*
 * Checks how the player's line-up carries over from one stage to the next and how three equal
 * units merge, using the board, view and owned-units registry of a headless Stage. The restore
 * path has a fixed order: Start(1) fills the board, Draft or DraftOnto registers units,
 * CreateBoardSnapshot records the player's occupied cells, and the next Start puts new copies on
 * them. In the merge test the answer of CheckForMergedMobs depends on the unit registered last, so
 * the order of the drafts matters there.
 */
using Vornel.Platform;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class SnapshotTests
{
    [Fact]
    public void A_stage_places_its_wave_as_blocked_enemy_copies_and_reports_its_start()
    {
        using var s = new Stage();
        s.Start(1);
        Assert.Equal(36, s.Board.cellList.Count);
        var enemies = s.OnBoard(Teams.Enemy).ToList();
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e =>
        {
            Assert.DoesNotContain(e, s.Units.mobList);
            Assert.False(e.GetComponent<InputGroup>()!.Interactable);
            // The wave keeps to rows 0 to 2, clear of rows 4 and 5, where these tests drop player
            // units.
            Assert.True(e.Position.Y < 3);
        });
        // Assert.Single also fails on a second event, so starting a stage must report exactly
        // once.
        var report = Assert.Single(s.Host.Analytics.Events);
        Assert.Equal("select_content", report.Name);
        Assert.Equal(1L, report.Find("level")!.Value.LongValue);
    }

    [Fact]
    public void The_snapshot_brings_the_players_arrangement_back_fresh_on_the_next_stage()
    {
        using var s = new Stage();
        s.Start(1);
        var left = s.DraftOnto(1, 1, 4);
        var right = s.DraftOnto(1, 2, 4);
        s.Board.CreateBoardSnapshot();
        Assert.Equal([At(1, 4), At(2, 4)], s.Board.cellListSnapshot.Select(c => c.position));
        // The entry records the template id, 1 for both units, which is enough to bring back a
        // unit that dies later.
        Assert.All(s.Board.cellListSnapshot, c => Assert.Equal(1, c.entityId));

        left.CombatSystem.ReceiveDamage(Hit(left, 1e6f)); // died in the combat
        // One unit is dead and the other down to 3 hit points, so the full pools below show that
        // combat damage is not carried over.
        Hp(right).Capacity = 3;
        s.Start(2);

        var back = s.OnBoard(Teams.Player).ToList();
        Assert.Equal([At(1, 4), At(2, 4)], back.Select(m => m.Position));
        Assert.All(back, m =>
        {
            Assert.Equal(1, m.id);
            Assert.Equal(Hp(m).Flat, Hp(m).Capacity);
            Assert.True(m.TargetSystem.CurrentTarget == null);
        });
        // Even the survivor's old object is gone, with no frame run: the restore replaces units
        // instead of healing them, and the registry then lists just the copies.
        Assert.False(right.SceneObject);
        Assert.Equal(back, s.Owned.GetOwnedMobs());
        Assert.Equal(2, s.Board.cellListSnapshot.Count); // kept until the next snapshot
        Assert.Equal(2L, s.Host.Analytics.Events[^1].Find("level")!.Value.LongValue);
    }

    [Fact]
    public void An_empty_snapshot_restores_nothing_and_leaves_the_registry_alone()
    {
        using var s = new Stage();
        s.Start(1);
        // Draft registers the unit without giving it a cell, so the snapshot finds nothing to
        // record.
        var benched = s.Draft(2);
        s.Board.CreateBoardSnapshot();
        Assert.Empty(s.Board.cellListSnapshot);
        s.Start(2);
        Assert.Empty(s.OnBoard(Teams.Player));
        Assert.Equal([benched], s.Owned.GetOwnedMobs());
    }

    [Fact]
    public void A_unit_left_on_the_bench_stays_owned_across_the_restore_and_can_be_dragged_again()
    {
        using var s = new Stage();
        s.Start(1);
        // A unit on the board keeps the snapshot from being empty, so the restore has work to do
        // beside the benched unit.
        s.DraftOnto(1, 0, 5);
        var benched = s.Draft(3);
        s.Board.CreateBoardSnapshot();
        s.Owned.BlockDragOnAllOwnedMobs();
        s.Start(2);

        Assert.Contains(benched, s.Owned.GetOwnedMobs());
        Assert.Equal(2, s.Owned.GetOwnedMobs().Count());
        s.Owned.AllowDragOnAllOwnedMobs();
        var group = benched.GetComponent<InputGroup>()!;
        Assert.True(group.Interactable && group.BlocksRaycasts);
    }

    [Fact]
    public void Ending_a_playthrough_forgets_the_used_patterns_and_clears_the_view_but_keeps_the_snapshot()
    {
        using var s = new Stage();
        s.Start(1);
        s.DraftOnto(1, 0, 5);
        s.Board.CreateBoardSnapshot();
        Assert.Single(s.Board.pastPatterns!);
        s.Board.ResetPlaythrough();
        Assert.Empty(s.Board.pastPatterns!);
        Assert.Equal(0, s.View.prefabContainer!.ChildCount);
        Assert.Single(s.Board.cellListSnapshot);
    }
}

public class MergeTests
{
    [Fact]
    public void Three_units_of_a_class_and_level_merge_into_one_of_the_next_level()
    {
        using var s = new Stage();
        s.Start(1);
        Assert.Null(s.Owned.CheckForMergedMobs());
        var onBoard = s.DraftOnto(2, 0, 5);
        var benched = s.Draft(2);
        var neighbour = s.DraftOnto(1, 0, 4);
        Assert.Null(s.Owned.CheckForMergedMobs()); // the last registered is a single MeleeTank
        // The third level 1 MeleeOffensive is now the last registered, which completes the set.
        var third = s.Draft(2);
        int enemies = s.OnBoard(Teams.Enemy).Count();

        var merged = s.Owned.CheckForMergedMobs();
        Assert.NotNull(merged);
        Assert.Equal(7, merged.id); // the first level 2 MeleeOffensive
        // It takes the cell of the merged unit on the board and is filed under its own level.
        Assert.Same(merged, s.Board.GetCellAtPosition(Arena.At(0, 5))!.entity);
        Assert.Empty(s.Owned.GetOwnedMobs(MobClass.MeleeOffensive, 1));
        Assert.Equal([merged], s.Owned.GetOwnedMobs(MobClass.MeleeOffensive, 2));
        Assert.Equal(-1, s.Owned.LastRegisteredMobLevel);
        s.Host.RunFrames(1);
        Assert.False(onBoard.SceneObject || benched.SceneObject || third.SceneObject);
        // A unit off the board, with a stale position (0, 0), clears no other unit's cell.
        Assert.True(neighbour.SceneObject);
        Assert.Same(neighbour, s.Board.GetCellAtPosition(Arena.At(0, 4))!.entity);
        Assert.Equal(enemies, s.OnBoard(Teams.Enemy).Count());
    }
}
