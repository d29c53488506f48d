/*
 * Checks when a unit attacks and whom it hits, without the AI: tests set the target and call
 * StartAttacking themselves. AttackTicks then updates the attacker alone, so targets neither move
 * nor strike back. Combat need not be enabled on the arena, because UpdateMe is called directly.
 */
namespace Vornel.Tests.Combat;

public class AttackTests
{
    /// <summary>Ticks the attacker's systems directly and lists the ticks on which it attacked.</summary>
    static List<int> AttackTicks(Arena a, Mob attacker, int ticks)
    {
        var attacks = new List<int>();
        // Declared outside the loop because the handler captures it and reads the running tick at
        // the moment of the attack. Each call counts from 0 again, but the attacker keeps its
        // interval from earlier calls.
        int tick = 0;
        attacker.CombatSystem.OnAttack += _ => attacks.Add(tick);
        for (tick = 0; tick < ticks; tick++)
            attacker.UpdateMe(tick * Arena.Tick, Arena.Tick);
        return attacks;
    }

    /// <summary>
    /// The gap is the attack speed divided by the tick of 0.016, rounded up: 1 / 0.016 = 62.5 gives
    /// 63, and 2 / 0.016 gives 125. Zero or less means an attack on each tick.
    /// </summary>
    [Theory]
    [InlineData(1f, 63)]
    [InlineData(0.5f, 32)]
    [InlineData(2f, 125)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    public void Attacks_come_when_the_tick_time_reaches_the_attack_speed(float attackSpeed, int gap)
    {
        using var a = new Arena();
        var attacker = a.Place(2, 2, attackSpeed: attackSpeed, damage: 0);
        var target = a.Place(2, 3, team: 1, hp: 1e5f);
        attacker.TargetSystem.CurrentTarget = target;
        attacker.CombatSystem.StartAttacking();

        // The extra tick makes the last index 3 × gap, so the fourth attack is just included: 190
        // ticks reach index 189 for a gap of 63.
        var ticks = AttackTicks(a, attacker, 3 * gap + 1);
        Assert.Equal([0, gap, 2 * gap, 3 * gap], ticks);
    }

    [Fact]
    public void An_attack_needs_attacking_switched_on_a_target_and_range_and_comes_on_the_first_tick_in_range()
    {
        using var a = new Arena();
        var attacker = a.Place(0, 0, damage: 0);
        var target = a.Place(3, 0, team: 1);
        Assert.Empty(AttackTicks(a, attacker, 5)); // not attacking, no target

        attacker.CombatSystem.StartAttacking();
        attacker.TargetSystem.CurrentTarget = target;
        Assert.Empty(AttackTicks(a, attacker, 5)); // out of range
        // Ticks spent out of range must not start the interval, or the attack on arrival would be
        // delayed.
        Assert.Equal(0, attacker.CombatSystem.AttackIntervalAccumulator);

        a.Board.MoveEntity(target, Arena.At(1, 0));
        Assert.Equal([0], AttackTicks(a, attacker, 1));
    }

    [Fact]
    public void An_area_attack_hits_every_enemy_in_reach_once_and_no_ally()
    {
        using var a = new Arena();
        var attacker = a.Place(2, 2, aoe: 1, damage: 10);
        var target = a.Place(3, 3, team: 1);
        // Two cells from the target but one from the attacker, while (4, 4) is the reverse. Only
        // the first is hit, so the area is measured around the attacker.
        var other = a.Place(1, 1, team: 1);
        var beyond = a.Place(4, 4, team: 1);
        var ally = a.Place(2, 3);
        attacker.TargetSystem.CurrentTarget = target;
        attacker.CombatSystem.StartAttacking();

        Assert.Equal([0], AttackTicks(a, attacker, 1));
        Assert.Equal(90, Arena.Hp(target).Capacity);
        Assert.Equal(90, Arena.Hp(other).Capacity);
        Assert.Equal(100, Arena.Hp(beyond).Capacity);
        Assert.Equal(100, Arena.Hp(ally).Capacity);
    }

    [Fact]
    public void A_single_target_attack_hits_only_the_current_target()
    {
        using var a = new Arena();
        var attacker = a.Place(2, 2, damage: 10);
        var target = a.Place(3, 3, team: 1);
        // Within the attacker's reach, so only the area of 0 spares it.
        var bystander = a.Place(1, 1, team: 1);
        attacker.TargetSystem.CurrentTarget = target;
        attacker.CombatSystem.StartAttacking();
        AttackTicks(a, attacker, 1);
        Assert.Equal(90, Arena.Hp(target).Capacity);
        Assert.Equal(100, Arena.Hp(bystander).Capacity);
    }

    [Fact]
    public void An_attack_never_damages_a_unit_of_the_attackers_own_side()
    {
        using var a = new Arena();
        var attacker = a.Place(2, 2, damage: 10);
        var ally = a.Place(2, 3);
        attacker.TargetSystem.CurrentTarget = ally;
        attacker.CombatSystem.StartAttacking();
        // The ally is set as target and in range, yet not even the attack event may fire.
        Assert.Empty(AttackTicks(a, attacker, 3));
        Assert.Equal(100, Arena.Hp(ally).Capacity);
    }
}
