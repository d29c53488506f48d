/*
 * Checks how an attribute's Capacity pool answers CapacityAdd and CapacityRemove. A table of cases
 * feeds one theory, which builds an attribute, sets its starting level, subscribes to the change
 * event, performs one operation and compares the returned flag, the final level and the recorded
 * events. Two facts cover what a row can't express: a modifier raising the upper limit, and a
 * direct write that stays silent.
 */
using static Vornel.Tests.Kit;

namespace Vornel.Tests;

public class AttributeCapacityTests
{
    public enum Op { Add, Remove }

    /// <summary>
    /// The defaults describe a plain attribute of value 100 whose pool may go down to 0, so a row
    /// names only what it varies. For a refused operation End equals Start.
    /// </summary>
    public record Case(string Because, Op Op, float Amount, float Start, bool Expected, float End,
        float Value = 100, bool HasCapacity = true, bool Exceed = false, float MinCapacity = 0,
        AttributeType Type = AttributeType.Attribute, bool Flags = false, bool NoConfig = false)
    {
        public override string ToString() => Because;
    }

    /// <summary>
    /// Refusal never clamps: 95 + 10 = 105 exceeds 100, so the level stays 95 instead of becoming
    /// 100. Likewise 20 - 30 = -10 is refused with a minimum of 0 but accepted with a minimum of
    /// -10.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("add within the value", Op.Add, 5, 90, true, 95),
        new("add up to exactly the value", Op.Add, 10, 90, true, 100),
        new("add that would overfill is refused whole", Op.Add, 10, 95, false, 95),
        new("overfill allowed when exceeding is allowed", Op.Add, 10, 95, true, 105, Exceed: true),
        new("add of a negative amount is accepted (no lower test)", Op.Add, -50, 20, true, -30),
        new("remove down to the minimum", Op.Remove, 20, 20, true, 0),
        new("remove below the minimum is refused whole", Op.Remove, 30, 20, false, 20),
        new("remove respects a raised minimum", Op.Remove, 10, 20, false, 20, MinCapacity: 15),
        new("remove with a negative minimum", Op.Remove, 30, 20, true, -10, MinCapacity: -10),
        new("no capacity in the configuration: add refused", Op.Add, 1, 0, false, 0, HasCapacity: false),
        new("no capacity in the configuration: remove refused", Op.Remove, 1, 5, false, 5, HasCapacity: false),
        new("a modifier never uses its pool: add", Op.Add, 1, 0, false, 0, Type: AttributeType.Modifier),
        new("a modifier never uses its pool: remove", Op.Remove, 1, 5, false, 5, Type: AttributeType.Modifier),
        new("a flag stat never uses its pool: add", Op.Add, 1, 0, false, 0, Flags: true),
        new("a flag stat never uses its pool: remove", Op.Remove, 1, 5, false, 5, Flags: true),
        new("no configuration: add refused", Op.Add, 1, 0, false, 0, NoConfig: true),
        new("no configuration: remove refused", Op.Remove, 1, 5, false, 5, NoConfig: true),
        new("add NaN is refused (comparison fails)", Op.Add, float.NaN, 5, false, 5),
        new("remove NaN is refused (comparison fails)", Op.Remove, float.NaN, 5, false, 5),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Capacity_operations(Case c)
    {
        var config = c.NoConfig ? null : Config(AttributeName.HitPoints, 0, 100000, capacity: c.HasCapacity, exceed: c.Exceed,
            minCapacity: c.MinCapacity, flags: c.Flags ? ["A"] : []);
        var a = Attr(config, c.Value, type: c.Type);
        // Written directly, so a row can start at a level the operations themselves would refuse,
        // such as 5 on a modifier.
        a.Capacity = c.Start;
        var events = new List<(float newCapacity, float oldCapacity)>();
        a.OnAttributeCapacityChange += (n, o) => events.Add((n, o));

        bool result = c.Op == Op.Add ? a.CapacityAdd(c.Amount) : a.CapacityRemove(c.Amount);

        Assert.Equal(c.Expected, result);
        Assert.Equal(c.End, a.Capacity);
        if (c.Expected)
            Assert.Equal([(c.End, c.Start)], events); // once, new level first
        else
            Assert.Empty(events);
    }

    [Fact]
    public void The_pool_limit_is_the_value_with_modifiers()
    {
        var a = Attr(Config(AttributeName.HitPoints, 0, 100000, capacity: true), 100);
        a.Modifiers.Add(Mod(50, 0));
        a.Capacity = 100;
        // The modifier lifts the limit from 100 to 150, so 100 + 50 just fits. This call must come
        // first, because the next one is refused only once the pool is full.
        Assert.True(a.CapacityAdd(50));
        Assert.False(a.CapacityAdd(1));
        Assert.Equal(150f, a.Capacity);
    }

    [Fact]
    public void A_direct_write_of_Capacity_raises_nothing()
    {
        var a = Attr(Config(AttributeName.HitPoints, 0, 100000, capacity: true), 100);
        int events = 0;
        a.OnAttributeCapacityChange += (_, _) => events++;
        a.Capacity = 50;
        Assert.Equal(0, events);
    }
}
