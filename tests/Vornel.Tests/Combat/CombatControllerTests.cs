/*
 * Checks when a combat ends, who wins it and how its clock runs. Results subscribes to the finish
 * event before the start, StartCombatOnCurrentRoom sets the fight going, and RunFrames drives it
 * while the tests read results, ticks and time. Units die by ordinary attacks, by Kill's oversized
 * hit or by having their pool set to 0, after which the test calls the end check itself. Units
 * with damage 0 keep a fight from deciding itself too early.
 */
using Vornel.Combat;
using Vornel.Platform;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class CombatControllerTests
{
    /// <summary>
    /// Call before the combat starts, or an early finish is missed. The list keeps every event, so
    /// Assert.Single also proves that the finish was raised just once.
    /// </summary>
    static List<CombatResultInfo> Results(Arena a)
    {
        var results = new List<CombatResultInfo>();
        a.Combat.OnCombatFinished += results.Add;
        return results;
    }

    /// <summary>
    /// Goes through ReceiveDamage, so the death is noticed at once: the clock test finds its result
    /// without running another frame.
    /// </summary>
    static void Kill(Mob unit) => unit.CombatSystem.ReceiveDamage(Hit(unit, 1e6f));

    /// <summary>
    /// With both sides dead the player wins, so a missing enemy outweighs a missing player.
    /// </summary>
    [Theory]
    [InlineData("enemy", Teams.Player)]
    [InlineData("player", Teams.Enemy)]
    [InlineData("both", Teams.Player)]
    public void The_side_left_with_living_units_wins(string dies, Teams winner)
    {
        using var a = new Arena();
        var player = a.Place(0, 5, hp: 50, damage: 0);
        var enemy = a.Place(5, 0, team: 1, hp: 50, damage: 0);
        var results = Results(a);
        a.Combat.StartCombatOnCurrentRoom();
        a.Host.RunFrames(2);

        // Setting the pool directly lets both sides be dead before the one check below; a killing
        // hit would finish the combat at the first death.
        if (dies != "player")
            Hp(enemy).Capacity = 0;
        if (dies != "enemy")
            Hp(player).Capacity = 0;
        a.Combat.CheckIfCombatFinished();

        var result = Assert.Single(results);
        Assert.Equal(winner, result.WinnerTeam);
        Assert.Equal(0, result.AliveMobsPercentage);
        Assert.False(a.Combat.IsCombatEnabled);
        Assert.Equal(0, a.Host.Engine.PendingRoutineCount);
    }

    [Fact]
    public void A_death_that_leaves_both_sides_standing_changes_nothing()
    {
        using var a = new Arena();
        a.Place(0, 5, damage: 0);
        var enemy = a.Place(5, 0, team: 1, damage: 0);
        // This second enemy keeps its side standing after the other one is killed.
        a.Place(4, 0, team: 1, damage: 0);
        var results = Results(a);
        a.Combat.StartCombatOnCurrentRoom();
        Kill(enemy);
        a.Host.RunFrames(3);
        Assert.Empty(results);
        Assert.True(a.Combat.IsCombatEnabled);
    }

    [Fact]
    public void The_clock_advances_a_tick_per_frame_and_carries_into_the_next_combat()
    {
        using var a = new Arena();
        a.Place(0, 5, damage: 0);
        var enemy = a.Place(5, 0, team: 1, damage: 0);
        var results = Results(a);
        a.Combat.StartCombatOnCurrentRoom();
        a.Host.RunFrames(60);
        // 60 ticks of 0.016 s make 0.96 s.
        Assert.Equal(0.96f, a.Combat.Time, 3);

        Kill(enemy);
        Assert.Single(results);
        float ended = a.Combat.Time;
        int updates = 0;
        // Gives the second combat an enemy; without one it would end at its first tick.
        a.Place(5, 1, team: 1, damage: 0).CombatSystem.OnAttack += _ => updates++;
        a.Host.RunFrames(10);
        Assert.Equal(ended, a.Combat.Time); // finished: no tick runs

        a.Combat.StartCombatOnCurrentRoom();
        a.Host.RunFrames(1);
        // Starting again does not reset the time: it goes on from where the first combat ended.
        Assert.Equal(ended + Tick, a.Combat.Time, 4);
    }

    /// <summary>
    /// A side without units on the board loses, but with both empty the player wins.
    /// </summary>
    [Theory]
    [InlineData(true, false, Teams.Enemy)]  // the player has nobody on the board
    [InlineData(false, true, Teams.Player)] // the stage has no enemy
    [InlineData(false, false, Teams.Player)]
    public void A_combat_that_starts_with_a_side_empty_on_the_board_ends_at_the_first_tick(bool enemies, bool players, Teams winner)
    {
        using var a = new Arena();
        if (enemies)
            a.Place(5, 0, team: 1);
        if (players)
            a.Place(0, 5);
        a.OffBoard(Template("Benched")); // a player unit on the bench does not count
        var results = Results(a);
        a.Combat.StartCombatOnCurrentRoom();
        a.Host.RunFrames(3);
        Assert.Equal(winner, Assert.Single(results).WinnerTeam);
        // The end is found before the tick is counted, so the count stays 0.
        Assert.Equal(0, a.Combat.CombatTicks);
    }

    [Fact]
    public void When_the_last_unit_on_the_board_dies_a_benched_unit_does_not_keep_the_combat_going()
    {
        using var a = new Arena();
        // The enemy stands on the next cell and one hit of 50 exceeds 5 hit points, so a few
        // frames are enough.
        var player = a.Place(0, 5, hp: 5, damage: 0);
        a.Place(0, 4, team: 1, damage: 50);
        a.OffBoard(Template("Benched"));
        var results = Results(a);
        a.Combat.StartCombatOnCurrentRoom();
        a.Host.RunFrames(3);
        Assert.False(player.CombatSystem.IsAlive);
        Assert.Equal(Teams.Enemy, Assert.Single(results).WinnerTeam);
    }

    [Fact]
    public void A_combat_that_runs_out_of_time_is_lost()
    {
        using var a = new Arena();
        a.Place(0, 5, mobClass: MobClass.Default);
        a.Place(0, 0, team: 1, mobClass: MobClass.Default);
        a.Combat.MaxCombatSeconds = 1f;
        var results = Results(a);
        a.Combat.StartCombatOnCurrentRoom();
        // 62 ticks make 0.992 s, still under the limit of 1 s; the 63rd makes 1.008 s and ends the
        // fight. Time running out counts as a win for the enemy, though both sides live.
        a.Host.RunFrames(62);
        Assert.Empty(results);
        a.Host.RunFrames(2);
        Assert.Equal(Teams.Enemy, Assert.Single(results).WinnerTeam);
        // 64 frames have run by now, but counting stopped with the tick that ended the combat.
        Assert.Equal(63, a.Combat.CombatTicks);
    }

    [Fact]
    public void A_finish_handler_that_destroys_units_at_once_ends_the_tick_without_touching_them()
    {
        using var a = new Arena();
        // Damage 100 with an area of 1 is meant to fell both enemies in one attack, so the finish
        // is raised while a tick is still under way.
        var killer = a.Place(0, 5, damage: 100, aoe: 1, name: "Killer");
        a.Place(0, 4, team: 1, hp: 10, name: "First");
        a.Place(1, 4, team: 1, hp: 10, name: "Second");
        var bystander = a.Place(3, 5, name: "Late");
        int lateUpdates = 0;
        bystander.CombatSystem.OnAttack += _ => lateUpdates++;
        // Subscribed before the destroying handler, so the result is recorded first.
        var results = Results(a);
        // The next stage is built inside the finish: every unit of the old board goes at once.
        a.Combat.OnCombatFinished += _ =>
        {
            foreach (var mob in SceneFinder.FindObjectsOfType<Mob>())
                SceneObject.DestroyImmediate(mob.SceneObject);
        };
        a.Combat.StartCombatOnCurrentRoom();
        a.Host.RunFrames(5);

        Assert.Equal(Teams.Player, Assert.Single(results).WinnerTeam);
        Assert.False(killer.SceneObject);
        // Late must not attack once the finish has destroyed it.
        Assert.Equal(0, lateUpdates);
        Assert.DoesNotContain(a.Log.Errors, e => e.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(0, a.Host.Engine.PendingRoutineCount);
    }
}
