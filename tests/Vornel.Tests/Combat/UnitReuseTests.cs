using System.Numerics;
using Vornel.Board;
using Vornel.Platform;
using Vornel.Platform.Tests;

namespace Vornel.Tests.Combat;

public class UnitReuseTests
{
    // A unit written out field by field, its id left out (a new unit has a new one).
    static string Written(Mob unit) =>
        string.Join("\n", TreeDescription.Of(unit.SceneObject).Split('\n').Where(l => !l.Contains(".uid = ")));

    [Fact]
    public void A_unit_taken_up_again_after_a_fight_stands_as_a_fresh_copy_of_its_template()
    {
        using var s = new Stage();
        s.Start(1);
        var template = s.Template(1);
        template.Team = (int)Teams.Player;
        var pool = new CopyPool();
        var unit = pool.Instantiate(template);
        s.Owned.RegisterOwnedMob(unit);
        s.Board.AddMobToBoard(new Vector2(2, 3), unit, false);
        s.View.SetMobOnCell(s.Board.GetCellAtPosition(new Vector2(2, 3))!, unit.SceneObject);
        int firstId = unit.InstanceId;
        // Hurt, its cooldowns running, hit effects shown, a target chosen.
        s.Combat.StartCombatOnCurrentRoom();
        s.Host.RunFrames(120);
        Assert.True(unit);
        Assert.True(unit.TargetSystem.CurrentTarget != null || Arena.Hp(unit).Capacity < Arena.Hp(unit).Flat);
        s.Combat.StopCombat();
        s.Board.RemoveMobFromBoard(unit, false);
        pool.Release(unit);

        var reused = pool.Instantiate(template);
        var fresh = SceneObject.Instantiate(template);

        Assert.Same(unit, reused);
        Assert.NotEqual(firstId, reused.InstanceId);
        Assert.Equal(Written(fresh), Written(reused));
        Assert.Empty(s.Log.Errors);
    }
}
