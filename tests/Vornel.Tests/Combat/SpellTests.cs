/*
 * Pins how a unit's SpellSystem casts, cools down, learns and unlearns spells on an Arena board
 * with a captured log. HealSpell builds the spell, Caster places a unit that already knows it, and
 * Wounded places a target with chosen hit points. A test then casts and reads the target's hit
 * points, the logged errors and the cooldown table. No frames are run here: cooldowns move on when
 * a test calls Update with one Tick.
 */
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class SpellTests
{
    /// <summary>
    /// Optional attributes are left out altogether, not set to zero, so a test can reach the paths
    /// for a missing range, area or power.
    /// </summary>
    static Spell HealSpell(float heal = 10, float? power = null, bool range = true, bool aoe = false, SpellEffect effect = SpellEffect.Heal, string name = "Heal")
    {
        var spell = new Spell { Name = name, Effect = effect };
        if (range)
            spell.AttributeSystem.Attributes.Add(Stat(AttributeName.Range, 2));
        if (aoe)
            spell.AttributeSystem.Attributes.Add(Stat(AttributeName.AreaOfEffect, 1));
        spell.AttributeSystem.Attributes.Add(Stat(AttributeName.Heal, heal));
        if (power.HasValue)
            spell.AttributeSystem.Attributes.Add(Stat(AttributeName.SpellPower, power.Value));
        return spell;
    }

    /// <summary>
    /// The spell goes into the template before placing, so the placed unit knows it from the start.
    /// The wait between casts comes from the unit's cooldown, as the spell carries no attribute for
    /// one.
    /// </summary>
    static Mob Caster(Arena a, Spell spell, float cooldown = 1, int x = 2, int y = 2)
    {
        var template = Template("Healer", mobClass: MobClass.Support, range: 2, cooldown: cooldown);
        template.SpellSystem.LearnedSpells.Add(spell);
        return a.Place(template, x, y);
    }

    static Mob Wounded(Arena a, int x, int y, float capacity, int team = 0)
    {
        var unit = a.Place(x, y, team: team);
        Hp(unit).Capacity = capacity;
        return unit;
    }

    /// <summary>
    /// With power 1.5 the heal is 10 × 1.5, taking 50 to 65; without a power the factor is 1. 95 +
    /// 10 = 105 would pass the pool's limit, so nothing is added, while 90 + 10 = 100 just fits.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 50, 65)]   // heal × spell power
    [InlineData(null, 50, 60)]
    [InlineData(null, 95, 95)]   // would overfill: refused whole
    [InlineData(null, 90, 100)]
    public void A_heal_adds_its_amount_times_spell_power_unless_it_would_overfill(float? power, float before, float after)
    {
        using var a = new Arena();
        var caster = Caster(a, HealSpell(10, power));
        var ally = Wounded(a, 3, 2, before);
        caster.SpellSystem.Cast(caster.SpellSystem.LearnedSpells[0], ally);
        Assert.Equal(after, Hp(ally).Capacity);
        // Every cast looks both up: a single-target heal names its missing area, a heal without power its missing power.
        string[] missing = power == null ? ["AreaOfEffect", "SpellPower"] : ["AreaOfEffect"];
        // The whole list is compared in order, so an extra error fails the test too, as does
        // looking up the power before the area.
        Assert.Equal(missing.Select(m => "[AttributeSystem:GetAttributeByID(" + m + ") -> Not found"), a.Log.Errors);
    }

    [Fact]
    public void An_area_heal_heals_every_ally_in_reach_and_no_enemy()
    {
        using var a = new Arena();
        var caster = Caster(a, HealSpell(10, aoe: true));
        Hp(caster).Capacity = 50;
        // The ally at (3, 3) and the enemy at (1, 1) both touch the caster at (2, 2) diagonally,
        // so side and not distance from the caster separates them. The far ally stands three cells
        // off.
        var ally = Wounded(a, 3, 3, 50);
        var farAlly = Wounded(a, 5, 5, 50);
        var enemy = Wounded(a, 1, 1, 50, team: 1);
        caster.SpellSystem.Cast(caster.SpellSystem.LearnedSpells[0], ally);
        Assert.Equal([60f, 60f, 50f, 50f], new[] { caster, ally, farAlly, enemy }.Select(u => Hp(u).Capacity));
    }

    [Fact]
    public void A_single_heal_never_touches_an_enemy_and_a_cast_out_of_reach_still_cools_down()
    {
        using var a = new Arena();
        var caster = Caster(a, HealSpell());
        var casts = 0;
        caster.SpellSystem.OnSpellCast += (_, _) => casts++;
        var enemy = Wounded(a, 3, 2, 50, team: 1);
        var far = Wounded(a, 5, 5, 50);
        var spell = caster.SpellSystem.LearnedSpells[0];

        caster.SpellSystem.Cast(spell, enemy);
        Assert.Equal(50, Hp(enemy).Capacity);
        // Emptying the table makes the cooldown check below speak for the second cast alone.
        caster.SpellSystem.SpellCooldowns.Clear();
        a.Log.Clear();
        caster.SpellSystem.Cast(spell, far);
        Assert.Equal(50, Hp(far).Capacity);
        Assert.False(caster.SpellSystem.CanCastSpell(spell));
        Assert.Equal(2, casts);
        // Lookup errors for the missing area and power are expected, so just those from the spell
        // code itself are ruled out.
        Assert.DoesNotContain(a.Log.Errors, e => e.StartsWith("[Spell", StringComparison.Ordinal));
    }

    /// <summary>
    /// A pass is one Update of one Tick. The loop makes one pass fewer than given and expects the
    /// spell to be blocked throughout, then one more must free it, so 63 is checked from both
    /// sides. With cooldown 0 the loop does not run and a single pass is enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 63)]
    [InlineData(0.5f, 32)]
    [InlineData(0f, 1)]
    public void The_cooldown_ends_after_enough_passes(float cooldown, int passes)
    {
        using var a = new Arena();
        var caster = Caster(a, HealSpell(), cooldown);
        var spell = caster.SpellSystem.LearnedSpells[0];
        caster.SpellSystem.Cast(spell, caster);
        for (int i = 1; i < passes; i++)
        {
            caster.SpellSystem.Update(0, Tick);
            Assert.False(caster.SpellSystem.CanCastSpell(spell));
        }
        caster.SpellSystem.Update(0, Tick);
        Assert.True(caster.SpellSystem.CanCastSpell(spell));
    }

    [Fact]
    public void A_cooldown_written_into_the_table_directly_runs_down_like_a_cast_one()
    {
        using var a = new Arena();
        var caster = Caster(a, HealSpell(), cooldown: 1);
        var spells = caster.SpellSystem;
        spells.LearnSpell(HealSpell(name: "Other"));
        var first = spells.LearnedSpells[0];
        var other = spells.LearnedSpells[1];
        spells.Cast(first, caster);
        // The entry of the spell cast last is replaced by another's, as a caller of the public table may do.
        spells.SpellCooldowns.Clear();
        spells.SpellCooldowns[other] = 0.5f;
        for (int i = 1; i < 32; i++)
        {
            spells.Update(0, Tick);
            Assert.False(spells.CanCastSpell(other));
        }
        spells.Update(0, Tick);
        // An expired entry is removed from the table, not left at zero.
        Assert.Empty(spells.SpellCooldowns);
        Assert.True(spells.CanCastSpell(first));
    }

    [Fact]
    public void Spells_are_found_and_unlearned_by_name()
    {
        using var a = new Arena();
        var caster = Caster(a, HealSpell());
        // Two learned entries now share a name, and the lookalike below is a third object that was
        // never learned.
        caster.SpellSystem.LearnedSpells.Add(HealSpell(name: "Heal"));
        var learned = caster.SpellSystem.LearnedSpells[0];
        var lookalike = HealSpell(name: "Heal");
        Spell? raised = null;
        caster.SpellSystem.OnSpellCast += (s, _) => raised = s;

        caster.SpellSystem.Cast(lookalike, caster);
        // The cooldown is filed under the first learned spell of that name, while the event hands
        // on the very object passed to Cast.
        Assert.True(caster.SpellSystem.SpellCooldowns.ContainsKey(learned));
        Assert.Same(lookalike, raised);

        caster.SpellSystem.Unlearn(lookalike);
        Assert.Empty(caster.SpellSystem.LearnedSpells);
        Assert.False(caster.SpellSystem.CanCastSpell(learned));
        // Unlearning took out both entries of the name but leaves the running cooldown in the
        // table.
        Assert.Single(caster.SpellSystem.SpellCooldowns);
    }

    [Fact]
    public void Learning_adds_an_own_copy_once_per_spell_object()
    {
        using var a = new Arena();
        var caster = a.Place(Template("Healer", cooldown: 1), 0, 0);
        var spell = HealSpell();
        caster.SpellSystem.LearnSpell(spell);
        var copy = caster.SpellSystem.LearnedSpells.Single();
        Assert.NotSame(spell, copy);
        Assert.NotSame(spell.AttributeSystem.Attributes[0], copy.AttributeSystem.Attributes[0]);
        // Learning an entry that is already in the list adds nothing.
        caster.SpellSystem.LearnSpell(copy);
        Assert.Single(caster.SpellSystem.LearnedSpells);
    }

    /// <summary>
    /// A missing range stops a cast on another unit, yet a cast on the caster itself needs none and
    /// heals 50 to 60. A damage effect does nothing and logs no spell error.
    /// </summary>
    [Theory]
    [InlineData("no range", "[Spell:ResolveSpell] - Spell must have range attribute", 50)]
    [InlineData("no heal", "[Spell:ResolveSpell] - Heal spell must have heal attribute", 50)]
    [InlineData("damage effect", null, 50)]
    [InlineData("self without range", null, 60)]
    public void Faulty_or_inert_spells_change_nothing_but_still_cool_down(string kind, string? error, float after)
    {
        using var a = new Arena();
        var spell = kind switch
        {
            "no range" => HealSpell(range: false),
            "no heal" => new Spell { Name = "Heal", Effect = SpellEffect.Heal, AttributeSystem = { Attributes = { Stat(AttributeName.Range, 2) } } },
            "damage effect" => HealSpell(effect: SpellEffect.Damage),
            _ => HealSpell(range: false),
        };
        var caster = Caster(a, spell);
        var target = kind == "self without range" ? caster : Wounded(a, 3, 2, 50);
        Hp(target).Capacity = 50;
        a.Log.Clear();
        caster.SpellSystem.Cast(spell, target);
        Assert.Equal(after, Hp(target).Capacity);
        if (error != null)
            Assert.Contains(error, a.Log.Errors);
        else
            Assert.DoesNotContain(a.Log.Errors, e => e.StartsWith("[Spell", StringComparison.Ordinal));
        Assert.False(caster.SpellSystem.CanCastSpell(spell));
    }
}
