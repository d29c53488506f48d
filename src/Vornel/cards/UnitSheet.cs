using System.Globalization;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// A unit's figures as its fight uses them, read through the same stats the combat reads: the full hit
/// points, the damage of one hit (before the target's defence), the pace of its attacks on the combat's
/// tick, its reach in cells (the board's range square), its defence and its spell. The unit card shows it.
/// </summary>
public sealed class UnitSheet
{
    public string Name = "";
    public MobClass MobClass;
    public int Level;
    public Teams Team;
    public float HitPoints;
    public float CurrentHitPoints;
    public float DamagePerHit;

    /// <summary>Seconds from one attack to the next on the combat's tick (the authored pause, rounded up to whole ticks).</summary>
    public float SecondsPerAttack;

    public float AttacksPerSecond => SecondsPerAttack > 0 ? 1f / SecondsPerAttack : 0;

    /// <summary>Cells each way the unit reaches: its range square is (2 × reach + 1) cells wide.</summary>
    public int Reach;
    public float Defence;

    /// <summary>One attack hits every enemy in the unit's reach, not only its target.</summary>
    public bool HitsAllInReach;

    public bool HasSpell;
    public string SpellName = "";

    /// <summary>Hit points one cast gives each ally it heals.</summary>
    public float HealPerCast;

    /// <summary>One cast heals every ally in the caster's reach, not only the one it chose.</summary>
    public bool SpellHealsAllInReach;

    /// <summary>The authored cooldown: seconds before the spell can be cast again; 0 when it has none.</summary>
    public float SpellCooldown;

    /// <summary>Seconds from one cast to the next on the combat's tick, while an ally stays in reach.</summary>
    public float SecondsPerCast;

    /// <summary>Reads a unit (or a template) now; <paramref name="tick"/> is the combat tick the pace is counted on.</summary>
    public static UnitSheet Of(Mob mob, float tick) => new UnitSheet().Read(mob, tick);

    /// <summary>Reads into this sheet, so a card opened again and again allocates nothing.</summary>
    public UnitSheet Read(Mob mob, float tick)
    {
        var stats = mob.AttributeSystem;
        Name = mob.Name;
        MobClass = mob.MobClass;
        Level = LevelOf(mob);
        Team = mob.Team == (int)Teams.Enemy ? Teams.Enemy : Teams.Player;
        var hp = stats.FindAttribute(AttributeName.HitPoints);
        HitPoints = hp?.Flat ?? 0;
        CurrentHitPoints = hp?.Capacity ?? 0;
        // A unit not yet made (a template, an offer) starts full: its view fills the pool when it is created.
        if (!mob.IsOnBoard || CurrentHitPoints > HitPoints)
            CurrentHitPoints = HitPoints;
        DamagePerHit = mob.MobClass == MobClass.Default ? 0 : stats.FindAttribute(AttributeName.Damage)?.Value ?? 0;
        var pause = stats.FindAttribute(AttributeName.AttackSpeed);
        SecondsPerAttack = mob.MobClass == MobClass.Default ? 0 : AttackPeriod(pause?.Value ?? 0, tick);
        Reach = Math.Max(BoardController.RangeOf(mob), 0);
        Defence = stats.FindAttribute(AttributeName.Defense)?.Value ?? 0;
        HitsAllInReach = stats.FindAttribute(AttributeName.AreaOfEffect) is { } aoe && aoe.Value > 0;

        // Only a healer casts, and it casts its first learned spell; of the effects only healing does something.
        var spell = mob.MobClass == MobClass.Support && mob.SpellSystem.LearnedSpells.Count > 0 ? mob.SpellSystem.LearnedSpells[0] : null;
        HasSpell = spell != null && spell.Effect == SpellEffect.Heal;
        SpellName = spell?.Name ?? "";
        HealPerCast = 0;
        SpellHealsAllInReach = false;
        SpellCooldown = 0;
        SecondsPerCast = 0;
        if (HasSpell)
        {
            float heal = spell!.AttributeSystem.FindAttribute(AttributeName.Heal)?.Value ?? 0;
            var power = spell.AttributeSystem.FindAttribute(AttributeName.SpellPower);
            HealPerCast = power != null ? heal * power.Value : heal;
            SpellHealsAllInReach = spell.AttributeSystem.FindAttribute(AttributeName.AreaOfEffect) != null;
            SpellCooldown = stats.FindAttribute(AttributeName.Cooldown)?.Value ?? 0;
            SecondsPerCast = CastPeriod(SpellCooldown, tick);
        }
        return this;
    }

    /// <summary>A figure as the card writes it: rounded to a whole number.</summary>
    public static string Whole(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);

    /// <summary>A figure with up to two decimals ("0.99", "1.5", "2").</summary>
    public static string Decimal(float value) => MathF.Round(value, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The level the owned-units registry files a unit under: the whole part of its Level.</summary>
    public static int LevelOf(Entity mob) => MobConfig.LevelOf(mob) is float level ? (int)level : 0;

    /// <summary>
    /// Seconds between two attacks as the attack loop counts them: after an attack the pause is added to
    /// the unit's counter, every tick takes one tick off (never below zero), and the next attack comes in the
    /// first tick that finds the counter at zero.
    /// </summary>
    public static float AttackPeriod(float pause, float tick)
    {
        if (tick <= 0)
            return pause;
        float counter = Math.Clamp(0f + pause, 0f, float.MaxValue);
        int ticks = 0;
        do
        {
            counter = Math.Clamp(counter - tick, 0f, float.MaxValue);
            ticks++;
        }
        while (counter > 0 && ticks < 1_000_000);
        return ticks * tick;
    }

    /// <summary>
    /// Seconds between two casts as the spell system counts them: each tick takes one tick off the cooldown
    /// and the spell is ready again in the tick that takes it to zero or below.
    /// </summary>
    public static float CastPeriod(float cooldown, float tick)
    {
        if (tick <= 0)
            return cooldown;
        float left = cooldown;
        int ticks = 0;
        do
        {
            left -= tick;
            ticks++;
        }
        while (left > 0 && ticks < 1_000_000);
        return ticks * tick;
    }

    /// <summary>What a class does in a fight, in one plain line, true to its decisions.</summary>
    public string Behaviour() => MobClass switch
    {
        MobClass.MeleeTank => "Hits the first enemy in reach, else walks to the nearest one; made to take the blows.",
        MobClass.MeleeOffensive => "Hits the first enemy in reach, else walks to the nearest one; hits hard, falls fast.",
        MobClass.RangedSingle => "Shoots the first enemy in reach from afar, else walks to the nearest one.",
        MobClass.RangedMulti => HitsAllInReach
            ? "Never walks: aims at the most crowded enemy and, once it is in reach, hits every enemy in reach."
            : "Never walks: aims at the most crowded enemy and hits it once it is in reach.",
        MobClass.Support => "Heals the first ally in reach and then does not attack; with no ally near, it fights.",
        _ => "Never attacks: it only walks toward the nearest enemy and stands in the way.",
    };
}
