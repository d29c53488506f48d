/*
 * Pins which unit a TargetSystem picks on an Arena board, where units of team 1 are the enemies of
 * the choosing unit. The lookups for the first unit in range and the crowded enemy return their
 * pick and also store it in CurrentTarget, so the tests check both. Where candidates are equal,
 * board order decides, and units are placed out of that order on purpose.
 */
using Vornel.Platform;

namespace Vornel.Tests.Combat;

public class TargetingTests
{
    [Fact]
    public void First_target_in_range_follows_scan_order_and_keeps_an_earlier_target_when_none_is_found()
    {
        using var a = new Arena();
        var unit = a.Place(2, 4);
        a.Place(3, 5, team: 1);
        // Both enemies touch the unit at (2, 4) diagonally. This one is placed later but scanned
        // earlier, so the order of placing does not count.
        var rowThree = a.Place(1, 3, team: 1);
        a.Place(2, 3); // an ally is skipped

        Assert.Same(rowThree, unit.TargetSystem.GetFirstTargetInRange(unit, null));
        Assert.Same(rowThree, unit.TargetSystem.CurrentTarget);

        var lonely = a.Place(0, 0);
        var far = a.Place(5, 0, team: 1);
        // Set beforehand, so that a failed search can be seen to leave the old target alone.
        lonely.TargetSystem.CurrentTarget = far;
        Assert.Null(lonely.TargetSystem.GetFirstTargetInRange(lonely, null));
        Assert.Same(far, lonely.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void First_ally_in_range_is_never_the_unit_itself()
    {
        using var a = new Arena();
        var unit = a.Place(2, 2, mobClass: MobClass.Support);
        a.Place(3, 3, team: 1);
        Assert.Null(unit.TargetSystem.GetFirstAllyInRange(unit, null));
        Assert.Null(unit.TargetSystem.CurrentTarget);

        var ally = a.Place(3, 2);
        Assert.Same(ally, unit.TargetSystem.GetFirstAllyInRange(unit, null));
        Assert.Same(ally, unit.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void Nearest_enemy_ties_go_to_board_order_and_an_empty_list_gives_none()
    {
        using var a = new Arena();
        var unit = a.Place(0, 0);
        a.Place(1, 0, team: 1); // as near as the one above, but later in board order
        var up = a.Place(0, 1, team: 1);
        a.Place(5, 5, team: 1);

        var enemies = unit.TargetSystem.GetEnemies(unit);
        Assert.Equal(up, enemies[0]);
        Assert.Same(up, unit.TargetSystem.GetTheNearestEnemy(unit, enemies));
        Assert.Null(unit.TargetSystem.GetTheNearestEnemy(unit, []));

        unit.TargetSystem.TargetNearestEnemy(unit);
        Assert.Same(up, unit.TargetSystem.CurrentTarget);
    }

    /// <summary>
    /// In the first case (4, 0), (4, 1) and (5, 1) have two neighbours each and the first wins. In
    /// the second nobody has a neighbour, and the tie at zero again goes to the first.
    /// </summary>
    [Theory]
    [InlineData("0,0 4,0 4,1 5,1", "4,0")]
    [InlineData("0,0 3,0 0,3", "0,0")]
    [InlineData("", "none")]
    public void The_crowded_enemy_is_the_first_with_the_most_of_its_side_around_it(string enemies, string expected)
    {
        using var a = new Arena();
        var unit = a.Place(2, 5, mobClass: MobClass.RangedMulti);
        foreach (var p in enemies.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = p.Split(',');
            a.Place(int.Parse(xy[0]), int.Parse(xy[1]), team: 1);
        }
        var chosen = unit.TargetSystem.GetEnemyInACrowdedPosition(unit, null);
        Assert.Equal(expected, chosen == null ? "none" : (int)chosen.Position.X + "," + (int)chosen.Position.Y);
        Assert.True(chosen == unit.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void Retarget_picks_the_nearest_enemy_once_the_target_is_destroyed()
    {
        using var a = new Arena();
        var unit = a.Place(0, 5);
        // The target is the farther enemy, five rows away, so the later switch to (3, 3) must come
        // from Retarget.
        var first = a.Place(0, 0, team: 1);
        var second = a.Place(3, 3, team: 1);
        unit.TargetSystem.CurrentTarget = first;

        SceneObject.DestroyImmediate(first.SceneObject);
        // A destroyed target compares equal to null at once, without a frame.
        Assert.True(unit.TargetSystem.CurrentTarget == null);
        unit.TargetSystem.Retarget(unit);
        Assert.Same(second, unit.TargetSystem.CurrentTarget);
    }
}
