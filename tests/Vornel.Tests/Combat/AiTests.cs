/*
 * Checks how a unit chooses a target and then attacks, heals, steps or stays. Tests place units on
 * an Arena board, call StartCombat or TryToAttack by hand and read position, target and attacking
 * state. No frames are run, so a unit acts only when a test calls it. Units obey these calls only
 * while combat is enabled, which is why most tests begin with Running.
 */
using Vornel.Platform;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class AiTests
{
    /// <summary>
    /// The caller owns the arena and must dispose it, which also clears the static board and combat
    /// instances.
    /// </summary>
    static Arena Running()
    {
        var a = new Arena();
        a.Combat.IsCombatEnabled = true;
        return a;
    }

    [Fact]
    public void A_melee_unit_with_an_enemy_in_its_square_stays_and_attacks_only_within_reach()
    {
        using var a = Running();
        var unit = a.Place(2, 2, damage: 10);
        var enemy = a.Place(3, 3, team: 1); // in the square, and at distance 1
        unit.StartCombat();
        Assert.Equal(At(2, 2), unit.Position);
        Assert.True(unit.CombatSystem.IsAttacking);
        Assert.Same(enemy, unit.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void A_default_unit_never_attacks_and_steps_toward_its_target()
    {
        using var a = Running();
        var unit = a.Place(0, 5, mobClass: MobClass.Default);
        a.Place(0, 0, team: 1);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(unit.TryToAttack());
            unit.StartCombat();
        }
        // Each StartCombat moves one cell, so three calls lead from row 5 to row 2.
        Assert.Equal(At(0, 2), unit.Position);
        // The cell left behind must be free again, or it would go on blocking other units.
        Assert.True(a.Board.GetCellAtPosition(At(0, 5))!.entity == null);
    }

    [Fact]
    public void A_hemmed_in_unit_stays_and_targets_the_nearest_enemy()
    {
        using var a = Running();
        var unit = a.Place(0, 0);
        a.Place(1, 0);
        a.Place(0, 1);
        var near = a.Place(3, 0, team: 1);
        a.Place(5, 5, team: 1);
        // The diagonal cell (1, 1) is free, yet the unit stays: steps go along a row or a column
        // only, and allies block both of those.
        unit.StartCombat();
        Assert.Equal(At(0, 0), unit.Position);
        Assert.Same(near, unit.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void With_no_enemy_left_a_unit_finds_nothing_and_stays()
    {
        using var a = Running();
        var unit = a.Place(2, 2);
        unit.StartCombat();
        Assert.Equal(At(2, 2), unit.Position);
        Assert.True(unit.TargetSystem.CurrentTarget == null);
    }

    [Fact]
    public void A_support_heals_the_first_ally_in_its_square_and_never_hits_it()
    {
        using var a = Running();
        var template = Template("Healer", mobClass: MobClass.Support, range: 2, cooldown: 0);
        template.SpellSystem.LearnedSpells.Add(new Spell
        {
            Name = "Heal",
            Effect = SpellEffect.Heal,
            AttributeSystem = { Attributes = { Stat(AttributeName.Range, 2), Stat(AttributeName.Heal, 5) } },
        });
        // The spell is added to the template before this call, because Place puts a copy on the
        // board.
        var healer = a.Place(template, 2, 4);
        var ally = a.Place(3, 4);
        // Four cells from the healer and beyond its range of 2, so the ally is the only unit it
        // can act on.
        a.Place(2, 0, team: 1);
        Hp(ally).Capacity = 50;

        for (int tick = 0; tick < 4; tick++)
        {
            healer.UpdateMe(tick * Tick, Tick);
            healer.StartCombat();
        }
        Assert.Same(ally, healer.TargetSystem.CurrentTarget);
        Assert.True(healer.CombatSystem.IsAttacking);
        // 50 + 4 × 5 = 70, below the full 100, so no heal is cut short. A hit with the template's
        // damage of 10 would show as a lower figure.
        Assert.Equal(70, Hp(ally).Capacity); // healed 4 times, never damaged
        Assert.Equal(At(2, 4), healer.Position);
    }

    [Fact]
    public void A_support_without_an_ally_in_reach_fights_like_a_melee_unit()
    {
        using var a = Running();
        var healer = a.Place(2, 2, mobClass: MobClass.Support);
        var enemy = a.Place(2, 3, team: 1);
        // This healer has learned no spell and has no ally on the board, so the attack must fall
        // on the enemy beside it.
        Assert.True(healer.TryToAttack());
        Assert.Same(enemy, healer.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void A_ranged_multi_unit_finds_a_target_anywhere_on_the_board()
    {
        using var a = Running();
        var unit = a.Place(0, 5, mobClass: MobClass.RangedMulti);
        var enemy = a.Place(5, 0, team: 1);
        unit.StartCombat();
        // The unit's range is only 1 and the enemy stands in the opposite corner, so the target is
        // found without regard to range.
        Assert.Equal(At(0, 5), unit.Position);
        Assert.Same(enemy, unit.TargetSystem.CurrentTarget);
    }

    [Fact]
    public void Units_act_only_on_the_board_and_only_while_combat_is_enabled()
    {
        // Created without Running, so combat is still off for the first StartCombat and the unit
        // must not move.
        using var a = new Arena();
        var benched = a.OffBoard(Template("Bench", mobClass: MobClass.Default));
        var onBoard = a.Place(Template("Board", mobClass: MobClass.Default), 0, 5);
        a.Place(0, 0, team: 1);

        onBoard.StartCombat();
        Assert.Equal(At(0, 5), onBoard.Position);

        a.Combat.IsCombatEnabled = true;
        benched.UpdateMe(0, Tick);
        benched.StartCombat();
        // Combat is on by now, so being off the board is what keeps this unit from finding the
        // enemy.
        Assert.True(benched.TargetSystem.CurrentTarget == null);
        onBoard.StartCombat();
        Assert.Equal(At(0, 4), onBoard.Position);
    }

    [Fact]
    public void A_unit_whose_target_was_destroyed_retargets_to_the_nearest_enemy_before_moving()
    {
        using var a = Running();
        var unit = a.Place(0, 5, mobClass: MobClass.Default);
        var old = a.Place(5, 0, team: 1);
        var near = a.Place(0, 2, team: 1);
        unit.TargetSystem.CurrentTarget = old;
        // Takes effect at once, with no frame in between, so the next StartCombat meets a current
        // target that has just been destroyed.
        SceneObject.DestroyImmediate(old.SceneObject);
        unit.StartCombat();
        Assert.Same(near, unit.TargetSystem.CurrentTarget);
        // The step toward the new target belongs to the same call that chose it; no turn is lost
        // on retargeting.
        Assert.Equal(At(0, 4), unit.Position);
    }
}
