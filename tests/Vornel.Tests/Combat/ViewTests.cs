/*
 * Checks what the player sees of the board: the grid of cell views, the look and life bar of a
 * unit, its hit effect and its removal on death. ViewTemplate builds a unit with plain numbers,
 * and OnCell puts a copy of it on a cell through the board, as the view tests need a unit with a
 * place. Changes made inside a call are checked straight away, while slides, effects and
 * destruction need the host's clock or frames to move on.
 */
using System.Numerics;
using Vornel.Platform;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class ViewTests
{
    /// <summary>
    /// Damage and defense are 0, so a hit of 30 costs exactly 30 hit points. The capacity is the
    /// template's current hit points, which a copy does not keep.
    /// </summary>
    static Mob ViewTemplate(Stage s, int team, float hp = 100, float capacity = 0)
    {
        var record = new MobRecord
        {
            id = 99,
            name = "Viewed",
            MobClass = MobClass.MeleeTank,
            attributes = [Stat(AttributeName.HitPoints, hp), Stat(AttributeName.Damage, 0), Stat(AttributeName.Defense, 0), Stat(AttributeName.Range, 1),
                Stat(AttributeName.AttackSpeed, 1), Stat(AttributeName.AreaOfEffect, 0), Stat(AttributeName.Level, 1)],
            MobUp = new Picture("up"),
            MobDown = new Picture("down"),
        };
        var template = MobTemplateBuilder.Build(record);
        template.Team = team;
        Hp(template).Capacity = capacity;
        _ = s;
        return template;
    }

    static Mob OnCell(Stage s, Mob template, int x, int y)
    {
        var cell = s.Board.GetCellAtPosition(new Vector2(x, y))!;
        // The cell first holds the template; AddMobToBoard then swaps in a copy, so the entity has
        // to be read after that call.
        cell.SetMob(template);
        s.Board.AddMobToBoard(cell, true);
        return (Mob)cell.entity!;
    }

    [Fact]
    public void The_grid_is_built_row_by_row_and_each_reset_empties_it_at_once()
    {
        using var s = new Stage();
        s.Start(1);
        Assert.Equal(6, s.View.prefabContainer!.ChildCount);
        Assert.All(s.View.prefabContainer.Children, row => Assert.Equal(6, row.ChildCount));
        // The views run along x first, so the index is y × 6 + x: (0, 1) is 6, (1, 1) is 7 and (5,
        // 5) is 35.
        var order = s.View.cellViews!.Select(v => (int)v.cell!.position.X + "," + (int)v.cell.position.Y).ToList();
        Assert.Equal(["0,0", "1,0", "2,0"], order.Take(3));
        Assert.Equal("0,1", order[6]);
        Assert.Equal("5,5", order[35]);
        Assert.Same(s.View.cellViews![7], s.View.GetCellBehaviourForCell(s.Board.GetCellAtPosition(At(1, 1))!));

        var enemy = s.OnBoard(Teams.Enemy).First();
        s.View.ResetStage();
        s.View.ResetPlayhrough();
        Assert.Equal(0, s.View.prefabContainer.ChildCount);
        Assert.Empty(s.View.cellViews!);
        // No frame has run, so the units go together with the grid, within the reset calls.
        Assert.False(enemy.SceneObject);
    }

    [Fact]
    public void A_created_unit_is_a_scaled_copy_under_its_cell_view_and_the_board_cell_holds_the_copy()
    {
        using var s = new Stage();
        s.Start(1);
        var template = ViewTemplate(s, team: 0);
        var unit = OnCell(s, template, 2, 4);

        Assert.NotSame(template, unit);
        Assert.Equal(new Vector3(1.5f), unit.SceneObject.LocalScale);
        Assert.Same(s.View.GetCellBehaviourAtPosition(At(2, 4))!.SceneObject, unit.SceneObject.Parent);
        Assert.Equal(At(2, 4), unit.Position);
        Assert.True(unit.IsOnBoard);

        // A step keeps the size the unit was created with.
        s.Board.MoveEntity(unit, At(2, 3));
        Assert.Equal(new Vector3(1.5f), unit.SceneObject.LocalScale);

        // The slide ends at the centre of the cell view.
        unit.SceneObject.LocalPosition = new Vector3(40, 40, 0);
        // 1.1 seconds are enough for the slide to finish, although the unit was put off centre by
        // hand.
        s.Host.AdvanceSeconds(1.1);
        Assert.Equal(Vector3.Zero, unit.SceneObject.LocalPosition);
    }

    /// <summary>
    /// Team 5 shows that a value other than 1 can fall to the player's look, just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(1, "down", false)]
    [InlineData(0, "up", true)]
    [InlineData(5, "up", true)]
    public void The_look_follows_the_team(int team, string picture, bool playerLook)
    {
        using var s = new Stage();
        var unit = SceneObject.Instantiate(ViewTemplate(s, team));
        var view = unit.GetComponent<MobView>()!;
        Assert.Equal(picture, view.MobImage!.Sprite!.ResourcePath);
        Assert.Equal(playerLook ? Theme.PlayerLifeBar : Theme.EnemyLifeBar, view.MobLifeBar!.FillImage!.Color);
    }

    [Fact]
    public void A_new_unit_shows_a_full_bar_and_its_pool_is_refilled()
    {
        using var s = new Stage();
        var template = ViewTemplate(s, 0, hp: 100, capacity: 40);
        var unit = SceneObject.Instantiate(template);
        var bar = unit.GetComponent<MobView>()!.MobLifeBar!;
        Assert.Equal(100, bar.MaxValue);
        Assert.Equal(100, bar.Value);
        // The template had 40 of 100 hit points, but making the copy fills the pool and the bar
        // follows.
        Assert.Equal(100, Hp(unit).Capacity);
    }

    [Fact]
    public void The_bar_follows_hits_and_heals_and_the_hit_effect_hides_for_one_and_a_half_seconds()
    {
        using var s = new Stage();
        s.Start(1);
        var unit = OnCell(s, ViewTemplate(s, 0), 2, 4);
        var bar = unit.GetComponent<MobView>()!.MobLifeBar!;
        var effect = unit.GetComponent<VFXController>()!.HitVFX!;

        unit.CombatSystem.ReceiveDamage(Hit(unit, 30));
        Assert.Equal(70, bar.Value);
        Assert.False(effect.ActiveSelf);
        s.Host.AdvanceSeconds(1.0);
        unit.CombatSystem.ReceiveDamage(Hit(unit, 10)); // a second hit one second later
        Assert.False(effect.ActiveSelf);
        s.Host.AdvanceSeconds(0.52);
        Assert.True(effect.ActiveSelf); // the first routine shows it at 1.5 s
        // The clock now stands at 2.52 s, past the 2.5 s at which the second hit's own wait ends.
        // That hit neither put off the first routine nor hides the effect again.
        s.Host.AdvanceSeconds(1.0);
        Assert.True(effect.ActiveSelf);

        // The bar goes 100 - 30 = 70, then 60 after the second hit, then 75. It follows the pool
        // itself, so a heal needs no spell to show.
        Hp(unit).CapacityAdd(15);
        Assert.Equal(75, bar.Value);
    }

    [Fact]
    public void A_dead_unit_leaves_its_cell_and_is_destroyed_after_the_frame()
    {
        using var s = new Stage();
        s.Start(1);
        var unit = OnCell(s, ViewTemplate(s, 0), 3, 5);
        s.Log.Clear();
        unit.CombatSystem.ReceiveDamage(Hit(unit, 1000));
        // The cell is freed inside the damage call, so the board can use it before the object is
        // gone.
        Assert.True(s.Board.GetCellAtPosition(At(3, 5))!.entity == null);
        Assert.False(unit.IsOnBoard);
        Assert.Contains("Viewed has died.", s.Log.Infos); // the destruction waits for the frame's end
        s.Host.RunFrames(1);
        Assert.False(unit.SceneObject);
    }
}
