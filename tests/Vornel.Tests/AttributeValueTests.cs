/*
 * Checks how an attribute's value is worked out from its own fields and its attached modifiers,
 * and what configurations and attributes hold by default or after loading. Numeric stats add the
 * flats, multiply by one plus the factors and clamp to the bounds; flag stats apply their
 * modifiers as bit operations in list order. Many tests put modifiers straight into the Modifiers
 * list, which raises no event; the tests about events go through AddModifier and RemoveModifier.
 * The last tests cover loading from content, with ModFile as a small asset for that purpose.
 */
using Vornel.Platform;
using static Vornel.Tests.Kit;

namespace Vornel.Tests;

public class AttributeValueTests
{
    // flat, factor, modifiers (flat, factor), penalties, min, max, expected
    public static TheoryData<string, float, float, (float, float)[], float[]?, float, float, float> NumericCases => new()
    {
        { "worked example: three modifiers, two penalties", 10, 0.1f, [(2, 0.5f), (3, 0.2f), (0, 0.3f)], [1, 0.5f], 0, 1000, 27.75f },
        { "no modifiers, factor 0 gives Flat", 42, 0, [], null, 0, 1000, 42 },
        { "no modifiers: Flat × (Factor + 1)", 10, 0.5f, [], null, 0, 1000, 15 },
        { "penalties absent: factors count in full", 10, 0, [(0, 0.5f), (0, 0.5f)], null, 0, 1000, 20 },
        { "penalties empty: factors count in full", 10, 0, [(0, 0.5f), (0, 0.5f)], [], 0, 1000, 20 },
        // ranks 0..3 with factors 0.4, 0.3, 0.2, 0.1 and penalties [1, 0.5]: 0.4 + (0.3 + 0.2 + 0.1) × 0.5 = 0.7
        { "penalties shorter than modifiers: last one repeats", 10, 0, [(0, 0.1f), (0, 0.3f), (0, 0.2f), (0, 0.4f)], [1, 0.5f], 0, 1000, 17 },
        { "penalties longer than modifiers", 10, 0, [(0, 1f)], [0.5f, 0.25f, 0.125f], 0, 1000, 15 },
        { "modifier flats add before the multiplier", 10, 1, [(5, 0), (-3, 0)], null, 0, 1000, 24 },
        { "clamped to the upper bound", 100, 1, [], null, 0, 150, 150 },
        { "clamped to the lower bound", -10, 0, [], null, 0, 150, 0 },
        { "at the bounds stays", 150, 0, [], null, 0, 150, 150 },
        { "default bounds (0, 0): every value reads 0", 50, 3, [(1, 1)], null, 0, 0, 0 },
    };

    /// <summary>
    /// The worked example runs like this: flats 10 + 2 + 3 = 15; modifier factors sorted to 0.5,
    /// 0.3, 0.2 and weighted 1, 0.5, 0.5 give 0.75; the stat's own factor 0.1 is added without a
    /// penalty; 15 × (1 + 0.1 + 0.75) = 27.75.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumericCases))]
    public void Numeric_value(string because, float flat, float factor, (float, float)[] mods, float[]? penalties, float min, float max, float expected)
    {
        var a = Attr(Config(AttributeName.Damage, min, max, penalties), flat, factor);
        foreach (var (mf, mfac) in mods)
            a.Modifiers.Add(Mod(mf, mfac));
        // Compared within a tolerance, because float sums such as 0.4 + 0.3 are not exact. The
        // case text leads the message, so a failing row can be told from the others.
        Assert.True(Math.Abs(expected - a.Value) < 1e-4, because + ": expected " + expected + ", got " + a.Value);
    }

    // flat, modifiers (operator, flat) in list order, expected value after each modifier
    public static TheoryData<string, float, (AttributeFlagModOperator, float)[], float[]> FlagCases => new()
    {
        { "flag example: add, remove, set", 5, [(AttributeFlagModOperator.AddFlag, 2), (AttributeFlagModOperator.RemoveFlag, 4), (AttributeFlagModOperator.Set, 1)], [7, 3, 1] },
        { "modifier flats truncate (5.7 uses 5)", 0, [(AttributeFlagModOperator.AddFlag, 5.7f), (AttributeFlagModOperator.RemoveFlag, 1.9f)], [5, 4] },
        { "never clamped, even outside MinMaxValue [0, 1]", 8, [(AttributeFlagModOperator.AddFlag, 16)], [24] },
        { "an operator value outside 0..2 leaves the bits", 6, [((AttributeFlagModOperator)7, 1)], [6] },
        { "factors play no part", 3, [(AttributeFlagModOperator.AddFlag, 0)], [3] },
    };

    /// <summary>
    /// In the first row 5 is binary 101: adding 2 gives 111 = 7, removing 4 gives 011 = 3, and Set
    /// replaces all bits with 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Flag_value(string because, float flat, (AttributeFlagModOperator, float)[] mods, float[] expectedAfterEach)
    {
        // The bounds 0 to 1 and the factor 5 are there to be ignored: a clamp would cut 7 to 1,
        // and a multiplier would change the bits.
        var a = Attr(Config(AttributeName.AttackType, 0, 1, flags: ["A", "B", "C"]), flat, factor: 5);
        for (int i = 0; i < mods.Length; i++)
        {
            var (op, mflat) = mods[i];
            var m = Mod(mflat, factor: 9, op);
            a.Modifiers.Add(m);
            // Read after each attachment, not just at the end, so a wrong step is not hidden by a
            // later Set. Exact comparison works here because flag values are small whole numbers.
            Assert.True(expectedAfterEach[i] == a.Value, because + ": after modifier " + i + " expected " + expectedAfterEach[i] + ", got " + a.Value);
        }
    }

    /// <summary>
    /// The penalties go by rank, the largest factor taking the first one, which is why the order
    /// matters. The sort happens in the stat's own list, so code that walks Modifiers must not rely
    /// on the order of attachment once the value has been read.
    /// </summary>
    [Fact]
    public void Reading_a_numeric_value_leaves_modifiers_sorted_by_factor_largest_first()
    {
        var a = Attr(Config(AttributeName.Damage), 1);
        var m1 = Mod(0, 0.1f);
        var m2 = Mod(0, 0.7f);
        var m3 = Mod(0, -0.2f);
        var m4 = Mod(0, 0.3f);
        a.Modifiers.AddRange([m1, m2, m3, m4]);

        // Only the side effect of the read is wanted; the number itself is dropped.
        _ = a.Value;

        Assert.Equal([m2, m4, m1, m3], a.Modifiers);
    }

    /// <summary>
    /// Flag modifiers must not be sorted: adding a bit and then removing it gives another result
    /// than the reverse.
    /// </summary>
    [Fact]
    public void Reading_a_flag_value_keeps_the_order_of_attachment()
    {
        var a = Attr(Config(AttributeName.AttackType, flags: ["A"]), 1);
        // The factors 0.1, 0.7, 0.3 are out of order on purpose, so a sort by factor would show in
        // the list.
        var m1 = Mod(1, 0.1f);
        var m2 = Mod(2, 0.7f);
        var m3 = Mod(4, 0.3f);
        a.Modifiers.AddRange([m1, m2, m3]);

        _ = a.Value;

        Assert.Equal([m1, m2, m3], a.Modifiers);
    }

    [Fact]
    public void A_modifier_contributes_only_its_own_fields()
    {
        var a = Attr(Config(AttributeName.Damage, 0, 1000), 10);
        var m = Mod(5, 0);
        m.AttributeInfo = Config(AttributeName.Damage, 0, 1); // its own bounds do not apply
        m.Modifiers.Add(Mod(100, 100));                      // nor do its own modifiers
        a.Modifiers.Add(m);
        Assert.Equal(15f, a.Value);
    }

    [Fact]
    public void Without_configuration_the_value_is_0()
    {
        var a = Attr(null, 10, 1);
        a.Modifiers.Add(Mod(5, 1));
        // With a configuration and wide bounds this would be (10 + 5) × (1 + 1 + 1) = 45, so the 0
        // comes from the missing configuration alone.
        Assert.Equal(0f, a.Value);
    }

    [Fact]
    public void The_same_modifier_attached_twice_counts_twice_and_one_removal_leaves_one()
    {
        using var host = GameHost.Create();
        var damage = Config(AttributeName.Damage, 0, 1000);
        var a = Attr(damage, 10);
        var m = ModFor(5, 0, (AttributeName.Damage, []));
        var added = new List<Attribute>();
        var removed = new List<Attribute>();
        a.OnAttributeModAdd += added.Add;
        a.OnAttributeModRemove += removed.Add;

        a.AddModifier(m, null);
        a.AddModifier(m, null);
        // 10 + 5 + 5: the list may hold one object twice, and each entry counts.
        Assert.Equal(20f, a.Value);
        Assert.Equal([m, m], added);

        // Takes out one entry only and raises the removal event once, unlike RemoveModifiers,
        // which clears a whole set's entries in silence.
        a.RemoveModifier(m);
        Assert.Equal(15f, a.Value);
        Assert.Equal([m], removed);

        a.RemoveModifier(Mod(1, 1)); // not attached: nothing, no event
        Assert.Single(removed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void RemoveModifiers_removes_only_the_given_sets_modifiers_and_raises_nothing()
    {
        var damage = Config(AttributeName.Damage, 0, 1000);
        var a = Attr(damage, 10);
        var fromA = Mod(1, 0);
        var fromA2 = Mod(2, 0);
        var fromB = Mod(4, 0);
        var setA = Set(fromA, fromA2);
        var setB = Set(fromB);
        // Init gives the modifiers their ParentSet, which ties them to their set for the removal
        // below. What is checked here does not need an owner.
        setA.Init(null!);
        setB.Init(null!);
        var loose = Mod(8, 0); // never in an initialised set: no Parent
        // The two modifiers of setA are kept apart by fromB, so the removal has to cope with
        // matches that are not neighbours. The survivors must keep their order.
        a.Modifiers.AddRange([fromA, fromB, fromA2, loose]);
        int events = 0;
        a.OnAttributeModRemove += _ => events++;

        a.RemoveModifiers(setA);

        Assert.Equal([fromB, loose], a.Modifiers);
        Assert.Equal(0, events);
    }

    /// <summary>
    /// One bit per option, so n options give 2^n - 1: none gives 0, one gives 1, three give 7. The
    /// row with 31 options is pinned at int.MaxValue - 1, one below that pattern.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "A" }, 1)]
    [InlineData(new[] { "A", "B", "C" }, 7)]
    [InlineData(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13", "14", "15", "16", "17", "18", "19", "20", "21", "22", "23", "24", "25", "26", "27", "28", "29", "30", "31" }, int.MaxValue - 1)]
    public void FlagOptionEverthingValue(string[] options, int expected)
    {
        var config = new AttributeConfig { FlagOptions = [.. options] };
        Assert.Equal(expected, config.FlagOptionEverthingValue);
        Assert.Equal(options.Length > 0, config.HasFlags);
    }

    /// <summary>
    /// These defaults matter for content that leaves a field out: without a name the configuration
    /// stands for HitPoints, and with bounds (0, 0) a numeric stat reads 0 whatever its Flat.
    /// </summary>
    [Fact]
    public void A_new_configuration_is_all_defaults()
    {
        var config = new AttributeConfig();
        Assert.Equal(AttributeName.HitPoints, config.Name);
        Assert.Equal(System.Numerics.Vector2.Zero, config.MinMaxValue);
        Assert.Empty(config.FlagOptions);
        Assert.Null(config.StackPenaults);
        Assert.False(config.HasStackPenault);
        Assert.False(config.HasCapacity || config.AllowExceedCapacity);
        Assert.Equal(0f, config.MinCapacity);
        config.StackPenaults = [];
        // An empty penalty list counts as none, the same as null; only a list with at least one
        // entry turns penalties on.
        Assert.False(config.HasStackPenault);
        config.StackPenaults = [1];
        Assert.True(config.HasStackPenault);
    }

    /// <summary>
    /// Content may hold a stat as its number, so the numeric values of AttributeName are part of
    /// the file format: renumbering the enum would make existing content load as other stats.
    /// </summary>
    [Theory]
    [InlineData("13", AttributeName.Level)]
    [InlineData("12", AttributeName.Cooldown)]
    [InlineData("\"Level\"", AttributeName.Level)]
    public void A_stat_written_as_its_number_in_content_loads_as_that_stat(string written, AttributeName expected)
    {
        // The same number is written in three places, a field of a configuration, a field of
        // ModFile and a condition inside a list, so each way of reading it is covered. The
        // operator is given as 7 and must load as NotContainsFlag.
        using var content = new ContentFolder().With("Configs/Attributes/Stat", "{ \"Name\": " + written + ", \"MinMaxValue\": [0, 10] }")
            .With("Configs/Mod", "{ \"TargetAttributeName\": " + written + ", \"ModApplicationConditions\": [{ \"AttributeName\": " + written + ", \"Operator\": 7 }] }");
        Assert.Equal(expected, Vornel.Platform.Resources.Load<AttributeConfig>("Configs/Attributes/Stat")!.Name);
        var loaded = ModFile.Load();
        Assert.Equal(expected, loaded.TargetAttributeName);
        Assert.Equal(expected, loaded.ModApplicationConditions[0].AttributeName);
        Assert.Equal(AttributeModOperator.NotContainsFlag, loaded.ModApplicationConditions[0].Operator);
    }

    /// <summary>
    /// The lists start empty rather than null, so builders such as ModFor can add to them at once.
    /// </summary>
    [Fact]
    public void A_new_attribute_is_a_plain_attribute_that_adds_flags_and_has_no_modifiers()
    {
        var a = new Attribute();
        Assert.Equal(AttributeType.Attribute, a.Type);
        Assert.Equal(AttributeFlagModOperator.AddFlag, a.FlagOperator);
        Assert.Empty(a.Modifiers);
        Assert.Empty(a.TargetAttributeModifier);
        Assert.Empty(new TargetAttributeMod().ModApplicationConditions);
    }
}

/// <summary>A modifier target stored as its own content file, for the stat-name checks.</summary>
sealed class ModFile : Vornel.Platform.DataAsset
{
    /// <summary>
    /// The field names have to match the keys in the written content, or the loaded values would
    /// stay at their defaults.
    /// </summary>
    public AttributeName TargetAttributeName;
    public List<AttributeModifierCondition> ModApplicationConditions = [];

    /// <summary>
    /// The path is fixed, so the caller must have written Configs/Mod into a ContentFolder that is
    /// still in use.
    /// </summary>
    public static ModFile Load() => Vornel.Platform.Resources.Load<ModFile>("Configs/Mod")!;
}
