using System.Runtime.CompilerServices;
using Vornel.Platform;

namespace Vornel;

public delegate void OnAttributeModAddEventHandler(Attribute attribute);

public delegate void OnAttributeModRemoveEventHandler(Attribute attribute);

public delegate void OnAttributeCapacityChangeEventHandler(float newCapacity, float oldCapacity);

/// <summary>
/// One stat of a unit or spell: a base value and multiplier, attached modifiers,
/// clamping to the configuration's bounds, and an optional capacity pool.
/// </summary>
public sealed class Attribute : IContentRules
{
    // Largest factor first; cached so that sorting on every read allocates nothing.
    static readonly Comparison<Attribute> byFactorDescending = CompareByFactorDescending;

    /// <summary>The set that holds this attribute; set by that set's Init.</summary>
    AttributeSystem? Parent;

    /// <summary>The configuration; shared, not owned.</summary>
    public AttributeConfig? AttributeInfo;

    public AttributeType Type;

    /// <summary>Base value; for a flag stat, its bits.</summary>
    public float Flat;

    /// <summary>Base multiplier, added to 1.</summary>
    public float Factor;

    /// <summary>Modifiers attached to this attribute: references to attributes owned by other sets.</summary>
    public List<Attribute> Modifiers = [];

    /// <summary>For a modifier: which attributes it goes to, and when.</summary>
    public List<TargetAttributeMod> TargetAttributeModifier = [];

    public AttributeFlagModOperator FlagOperator;

    /// <summary>Current level of the pool.</summary>
    public float Capacity;

    public event OnAttributeModAddEventHandler? OnAttributeModAdd;

    public event OnAttributeModRemoveEventHandler? OnAttributeModRemove;

    // Followed by each fight's recorder and let go at its end: a list of handlers, not a multicast delegate.
    HandlerList<OnAttributeCapacityChangeEventHandler> capacityHandlers;

    public event OnAttributeCapacityChangeEventHandler? OnAttributeCapacityChange
    {
        add => capacityHandlers.Add(value);
        remove => capacityHandlers.Remove(value);
    }

    /// <summary>The value, computed on every read from the fields and the modifiers attached now.</summary>
    public float Value => getValueWithModifiers();

    /// <summary>The set that holds this attribute, or null when no set initialised it (tests and tooling).</summary>
    internal AttributeSystem? ParentSet => Parent;

    bool HasCapacity => AttributeInfo is not null && AttributeInfo.HasCapacity;

    bool HasFlags => AttributeInfo is not null && AttributeInfo.HasFlags;

    bool CanUseCapacity => HasCapacity && Type == AttributeType.Attribute && !HasFlags;

    public void Init(AttributeSystem parent)
    {
        Parent = parent;
    }

    public void AddModifier(Attribute attribute, TargetAttributeMod? modifier)
    {
        if (attribute is null)
            return;
        if (!ModApplicationCanBeAccepted(attribute, modifier))
            return;
        Modifiers.Add(attribute);
        OnAttributeModAdd?.Invoke(attribute);
    }

    public void RemoveModifier(Attribute attribute)
    {
        if (attribute is null || !Modifiers.Remove(attribute))
            return;
        OnAttributeModRemove?.Invoke(attribute);
    }

    /// <summary>Detaches every modifier whose Parent is the given set; raises no event.</summary>
    public void RemoveModifiers(AttributeSystem attributeSystem)
    {
        if (attributeSystem is null)
            return;
        Modifiers.RemoveAll(m => m is not null && ReferenceEquals(m.Parent, attributeSystem));
    }

    /// <summary>
    /// Whether this attribute accepts the modifier. With no entry given, the modifier's first entry
    /// for this stat is used. A condition naming a stat this attribute's set lacks, or tested while
    /// this attribute has no Parent, fails after an error line.
    /// </summary>
    public bool ModApplicationCanBeAccepted(Attribute attribute, TargetAttributeMod? modifier)
    {
        if (modifier is null)
        {
            if (attribute?.TargetAttributeModifier is null || AttributeInfo is null)
                return false;
            var name = AttributeInfo.Name;
            foreach (var entry in attribute.TargetAttributeModifier)
            {
                if (entry is not null && entry.TargetAttributeName == name)
                {
                    modifier = entry;
                    break;
                }
            }
            if (modifier is null)
                return false;
        }

        var conditions = modifier.ModApplicationConditions;
        if (conditions is null)
            return true;
        foreach (var condition in conditions)
        {
            if (condition is null)
                continue;
            if (Parent is null)
            {
                Log.Error("[Attribute:ModApplicationCanBeAccepted(" + condition.AttributeName + ")] -> "
                    + (AttributeInfo is null ? "Attribute" : AttributeInfo.Name.ToString())
                    + " has no Parent set, condition fails");
                return false;
            }
            var tested = Parent.GetAttributeByID(condition.AttributeName);
            if (tested is null)
                return false;
            if (!Holds(condition.Operator, tested.Value, condition.Value))
                return false;
        }
        return true;
    }

    /// <summary>The test of one condition: IEEE single-precision comparisons, flag tests on truncated 64-bit integers.</summary>
    internal static bool Holds(AttributeModOperator op, float v, float c) => op switch
    {
        AttributeModOperator.Equals => v == c,
        AttributeModOperator.Greater => v > c,
        AttributeModOperator.Less => v < c,
        AttributeModOperator.GreaterOrEquals => v >= c,
        AttributeModOperator.LessOrEquals => v <= c,
        AttributeModOperator.NotEquals => v != c,
        AttributeModOperator.ContainsFlag => FlagUtil.Has(v, c),
        AttributeModOperator.NotContainsFlag => !FlagUtil.Has(v, c),
        _ => true,
    };

    /// <summary>Fills the pool; refused whole (false, nothing changes) when it would overfill and exceeding is not allowed.</summary>
    public bool CapacityAdd(float valueToAdd)
    {
        if (!CanUseCapacity)
            return false;
        if (!AttributeInfo!.AllowExceedCapacity && !(Capacity + valueToAdd <= Value))
            return false;
        Capacity += valueToAdd;
        CapacityChanged(Capacity, Capacity - valueToAdd);
        return true;
    }

    /// <summary>Drains the pool; refused whole (false, nothing changes) when it would go below MinCapacity.</summary>
    [MethodImpl(HotCode.Optimised)]
    public bool CapacityRemove(float valueToRemove)
    {
        if (!CanUseCapacity)
            return false;
        float n = Capacity - valueToRemove;
        if (!(n >= AttributeInfo!.MinCapacity))
            return false;
        Capacity = n;
        CapacityChanged(n, n + valueToRemove);
        return true;
    }

    void CapacityChanged(float newCapacity, float oldCapacity)
    {
        capacityHandlers.Raise(newCapacity, oldCapacity, static (handler, now, before) => handler(now, before));
    }

    [MethodImpl(HotCode.Optimised)]
    float getValueWithModifiers()
    {
        var config = AttributeInfo;
        if (config is null)
            return 0f;
        var modifiers = Modifiers;
        int count = modifiers?.Count ?? 0;

        if (config.HasFlags)
        {
            float v = Flat;
            for (int i = 0; i < count; i++)
            {
                var m = modifiers![i];
                if (m is null)
                    continue;
                switch (m.FlagOperator)
                {
                    case AttributeFlagModOperator.Set:
                        v = m.Flat;
                        break;
                    case AttributeFlagModOperator.RemoveFlag:
                        v = FlagUtil.Remove(v, m.Flat);
                        break;
                    case AttributeFlagModOperator.AddFlag:
                        v = FlagUtil.Add(v, m.Flat);
                        break;
                }
            }
            return v;
        }

        if (count > 1)
            modifiers!.Sort(byFactorDescending);
        var penalties = config.StackPenaults;
        int penaltyCount = penalties?.Length ?? 0;
        float flatSum = 0f;
        float factorSum = 0f;
        for (int i = 0; i < count; i++)
        {
            var m = modifiers![i];
            if (m is null)
                continue;
            flatSum += m.Flat;
            float f = m.Factor;
            if (penaltyCount > 0)
                f *= penalties![Math.Min(i, penaltyCount - 1)];
            factorSum += f;
        }
        float raw = (flatSum + Flat) * (factorSum + (Factor + 1f));
        var bounds = config.MinMaxValue;
        if (raw < bounds.X)
            return bounds.X;
        if (raw > bounds.Y)
            return bounds.Y;
        return raw;
    }

    static int CompareByFactorDescending(Attribute a, Attribute b)
    {
        if (a is null)
            return b is null ? 0 : 1;
        if (b is null)
            return -1;
        return b.Factor.CompareTo(a.Factor);
    }

    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        if (AttributeInfo is null)
            check.Fault(path + ".AttributeInfo", "must name a stat configuration such as \"Configs/Attributes/HitPoints\"");
    }

    public override string ToString() => "Attribute(" + (AttributeInfo is null ? "no configuration" : AttributeInfo.Name.ToString()) + ", " + Flat + ")";
}
