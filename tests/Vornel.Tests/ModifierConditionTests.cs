/*
 * Covers when an attribute accepts a modifier, and the flag helpers in FlagUtil. Most tests build
 * a tested stat and a Level stat, join them with Set and Init so that conditions can look up
 * sibling stats, and then either ask ModApplicationCanBeAccepted directly or go through
 * AddModifier and inspect the Modifiers list. The host is created first because its log captures
 * the error lines, which several tests use as evidence of which lookups took place. Conditions sit
 * in a modifier's per-stat entries, and the caller either names an entry or passes null to have
 * one found.
 */
using Vornel.Platform;
using static Vornel.Tests.Kit;

namespace Vornel.Tests;

public class ModifierConditionTests
{
    // operator, v (the tested stat's value), c (the operand), holds
    public static TheoryData<AttributeModOperator, float, float, bool> Operators => new()
    {
        { AttributeModOperator.Equals, 3, 3, true },
        { AttributeModOperator.Equals, 3, 4, false },
        { AttributeModOperator.Equals, float.NaN, float.NaN, false },
        { AttributeModOperator.Greater, 4, 3, true },
        { AttributeModOperator.Greater, 3, 3, false },
        { AttributeModOperator.Greater, float.NaN, 3, false },
        { AttributeModOperator.Less, 2, 3, true },
        { AttributeModOperator.Less, 3, 3, false },
        { AttributeModOperator.Less, 3, float.NaN, false },
        { AttributeModOperator.GreaterOrEquals, 3, 3, true },
        { AttributeModOperator.GreaterOrEquals, 2, 3, false },
        { AttributeModOperator.GreaterOrEquals, float.NaN, 3, false },
        { AttributeModOperator.LessOrEquals, 3, 3, true },
        { AttributeModOperator.LessOrEquals, 4, 3, false },
        { AttributeModOperator.LessOrEquals, 3, float.NaN, false },
        { AttributeModOperator.NotEquals, 3, 4, true },
        { AttributeModOperator.NotEquals, 3, 3, false },
        { AttributeModOperator.NotEquals, float.NaN, 3, true },
        { AttributeModOperator.NotEquals, 3, float.NaN, true },
        { AttributeModOperator.NotEquals, float.NaN, float.NaN, true },
        { AttributeModOperator.ContainsFlag, 6, 2, true },
        { AttributeModOperator.ContainsFlag, 6, 1, false },
        { AttributeModOperator.ContainsFlag, 6.9f, 1.9f, false },   // truncation: 6 AND 1
        { AttributeModOperator.ContainsFlag, 7.9f, 1.2f, true },    // 7 AND 1
        { AttributeModOperator.ContainsFlag, float.NaN, 1, false }, // NaN converts to 0
        { AttributeModOperator.NotContainsFlag, 6, 1, true },
        { AttributeModOperator.NotContainsFlag, 6, 4, false },
        { AttributeModOperator.NotContainsFlag, float.NaN, 1, true },
        { (AttributeModOperator)8, 1, 2, true },                    // outside 0..7: always holds
        { (AttributeModOperator)(-1), float.NaN, 2, true },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Every_operator(AttributeModOperator op, float v, float c, bool holds)
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        var level = Attr(Config(AttributeName.Level), v);
        // Init has to come before the check: a condition finds Level through the attribute's
        // Parent, and without one it fails whatever the operator says.
        Set(damage, level).Init(Owner("Knight"));
        var modifier = ModFor(1, 0, (AttributeName.Damage, [When(AttributeName.Level, op, c)]));

        // The modifier has a single entry, so searching for it with null and passing it explicitly
        // must give the same answer.
        Assert.Equal(holds, damage.ModApplicationCanBeAccepted(modifier, null));
        Assert.Equal(holds, damage.ModApplicationCanBeAccepted(modifier, modifier.TargetAttributeModifier[0]));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void All_conditions_must_hold_and_the_first_failure_decides()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        var level = Attr(Config(AttributeName.Level), 5);
        Set(damage, level).Init(Owner("Knight"));
        // Level is 5, so 5 > 1 holds and 5 < 3 fails. The set has no Evasion, and looking it up
        // would write an error line, so the empty log below proves that testing stopped at the
        // second condition.
        var modifier = ModFor(1, 0, (AttributeName.Damage, [
            When(AttributeName.Level, AttributeModOperator.Greater, 1),
            When(AttributeName.Level, AttributeModOperator.Less, 3),
            When(AttributeName.Evasion, AttributeModOperator.Equals, 0), // never reached
        ]));

        Assert.False(damage.ModApplicationCanBeAccepted(modifier, null));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Without_an_entry_the_first_entry_for_this_stat_is_used()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        var level = Attr(Config(AttributeName.Level), 5);
        Set(damage, level).Init(Owner("Knight"));
        // The three entries separate the possible readings: the Defense entry would refuse (5 <
        // 0), the first Damage entry accepts (5 equals 5) and the second Damage entry would
        // refuse. True is only possible if the Defense entry is skipped and the later Damage entry
        // is not consulted.
        var modifier = ModFor(1, 0,
            (AttributeName.Defense, [When(AttributeName.Level, AttributeModOperator.Less, 0)]),
            (AttributeName.Damage, [When(AttributeName.Level, AttributeModOperator.Equals, 5)]),
            (AttributeName.Damage, [When(AttributeName.Level, AttributeModOperator.Less, 0)]));

        Assert.True(damage.ModApplicationCanBeAccepted(modifier, null));
    }

    [Fact]
    public void Without_an_entry_for_this_stat_the_answer_is_false_and_an_entry_without_conditions_is_true()
    {
        // No host, set or Init is needed here, because no condition is present and so no sibling
        // stat is looked up.
        var damage = Attr(Config(AttributeName.Damage), 10);
        var toDefense = ModFor(1, 0, (AttributeName.Defense, []));
        var toDamage = ModFor(1, 0, (AttributeName.Damage, []));

        Assert.False(damage.ModApplicationCanBeAccepted(toDefense, null));
        Assert.True(damage.ModApplicationCanBeAccepted(toDamage, null));
        Assert.False(Attr(null).ModApplicationCanBeAccepted(toDamage, null)); // no configuration: no stat to match
    }

    [Fact]
    public void The_conditions_test_the_receiving_set_not_the_modifiers_own()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        var level = Attr(Config(AttributeName.Level), 1);
        Set(damage, level).Init(Owner("Receiver"));
        // The receiver's Level is 1 and the giver's is 9, so the condition would hold if it were
        // read from the modifier's own set.
        var modifier = ModFor(1, 0, (AttributeName.Damage, [When(AttributeName.Level, AttributeModOperator.Equals, 9)]));
        Set(modifier, Attr(Config(AttributeName.Level), 9)).Init(Owner("Giver"));

        Assert.False(damage.ModApplicationCanBeAccepted(modifier, null));
    }

    [Fact]
    public void A_condition_on_a_stat_the_receiving_set_lacks_fails_after_the_lookup_line()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        Set(damage).Init(Owner("Knight"));
        // NotEquals 1 would hold if a missing stat were read as 0, so the refusal shows that a
        // failed lookup fails the condition itself.
        var modifier = ModFor(1, 0, (AttributeName.Damage, [When(AttributeName.Evasion, AttributeModOperator.NotEquals, 1)]));

        damage.AddModifier(modifier, modifier.TargetAttributeModifier[0]);

        Assert.Empty(damage.Modifiers);
        // The whole list is compared, so a second lookup of the missing stat, or any other error,
        // would fail the test too.
        Assert.Equal(["[AttributeSystem:GetAttributeByID(Evasion) -> Not found"], host.Log.Errors);
    }

    [Fact]
    public void A_condition_tested_on_an_attribute_without_Parent_fails_after_an_error_line()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10); // never in an initialised set
        // Attaching is tried with a null entry, so the Damage entry is found first and only then
        // does its condition meet the missing Parent.
        var modifier = ModFor(1, 0, (AttributeName.Damage, [When(AttributeName.Level, AttributeModOperator.NotEquals, 1)]));

        damage.AddModifier(modifier, null);

        Assert.Empty(damage.Modifiers);
        Assert.Equal(["[Attribute:ModApplicationCanBeAccepted(Level)] -> Damage has no Parent set, condition fails"], host.Log.Errors);
    }

    [Fact]
    public void A_refused_modifier_is_not_attached_and_raises_nothing()
    {
        using var host = GameHost.Create();
        var damage = Attr(Config(AttributeName.Damage), 10);
        var level = Attr(Config(AttributeName.Level), 1);
        Set(damage, level).Init(Owner("Knight"));
        int events = 0;
        damage.OnAttributeModAdd += _ => events++;
        // Level starts at 1 and Greater is strict, so 1 > 1 refuses the first attempt.
        var modifier = ModFor(1, 0, (AttributeName.Damage, [When(AttributeName.Level, AttributeModOperator.Greater, 1)]));

        damage.AddModifier(modifier, null);
        Assert.Empty(damage.Modifiers);
        Assert.Equal(0, events);

        // Raising Level to 2 makes the same modifier acceptable, which shows that conditions are
        // evaluated afresh at each AddModifier call. The event count then reaches 1, not 2, since
        // the refusal raised nothing.
        level.Flat = 2;
        damage.AddModifier(modifier, null);
        Assert.Equal([modifier], damage.Modifiers);
        Assert.Equal(1, events);
        Assert.Empty(host.Log.Errors);
    }

    // FlagUtil: operation, lh, rh, expected (bools as 0/1)
    [Theory]
    [InlineData("Has", 6, 2, 1)]
    [InlineData("Has", 6, 1, 0)]
    [InlineData("Is", 6, 6, 1)]
    [InlineData("Is", 6, 7, 0)]
    [InlineData("Add", 5, 2, 7)]
    [InlineData("Remove", 7, 4, 3)]
    public void FlagUtil_int_long_and_float_forms_agree(string op, int lh, int rh, long expected)
    {
        // Bools become 0 or 1 so that one tuple can hold all four operations. Adding 0.9 to the
        // float arguments checks that fractions are dropped before the bits are combined: Add on
        // 5.9 and 2.9 gives 5 OR 2, which is 7. The "Is" row passes whole floats instead, as that
        // form is an equality test.
        long AsLong(bool b) => b ? 1 : 0;
        (long i, long l, long f) results = op switch
        {
            "Has" => (AsLong(FlagUtil.Has(lh, rh)), AsLong(FlagUtil.Has((long)lh, rh)), AsLong(FlagUtil.Has(lh + 0.9f, rh + 0.9f))),
            "Is" => (AsLong(FlagUtil.Is(lh, rh)), AsLong(FlagUtil.Is((long)lh, rh)), AsLong(FlagUtil.Is((float)lh, rh))),
            "Add" => (FlagUtil.Add(lh, rh), FlagUtil.Add((long)lh, rh), FlagUtil.Add(lh + 0.9f, rh + 0.9f)),
            _ => (FlagUtil.Remove(lh, rh), FlagUtil.Remove((long)lh, rh), FlagUtil.Remove(lh + 0.9f, rh + 0.9f)),
        };
        Assert.Equal((expected, expected, expected), results);
    }

    [Fact]
    public void FlagUtil_64_bit_forms_keep_high_bits()
    {
        // The shift binds tighter than the OR, so the expected value has bits 40 and 0 set.
        // Passing through a 32-bit int would lose bit 40.
        Assert.Equal(1L << 40 | 1, FlagUtil.Add(1L << 40, 1L));
        Assert.True(FlagUtil.Has(1L << 40, 1L << 40));
        // Both values truncate to 0, so a false result shows that the float form of Is does not
        // compare truncated numbers.
        Assert.False(FlagUtil.Is(0.5f, 0.25f));
    }
}
