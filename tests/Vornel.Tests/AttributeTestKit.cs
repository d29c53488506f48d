/*
 * Builds configurations, attributes, modifiers, conditions, sets and owners in code, so that a
 * test needs no content files. The results nest: Config goes into Attr or Own, When into ModFor,
 * and attributes of either type into Set. No builder calls Init or attaches a modifier; the test
 * does that itself and so controls the order.
 */
using System.Numerics;

namespace Vornel.Tests;

/// <summary>Small builders for attributes made in code.</summary>
static class Kit
{
    /// <summary>
    /// The default bounds are wide enough not to clamp ordinary test values, whereas a plain new
    /// AttributeConfig has bounds (0, 0) and makes every number read 0. Passing any flags turns the
    /// stat into a flag stat, which is not clamped.
    /// </summary>
    public static AttributeConfig Config(AttributeName name, float min = -1e9f, float max = 1e9f, float[]? penalties = null,
        bool capacity = false, bool exceed = false, float minCapacity = 0, params string[] flags) => new()
        {
            Name = name,
            MinMaxValue = new Vector2(min, max),
            StackPenaults = penalties,
            HasCapacity = capacity,
            AllowExceedCapacity = exceed,
            MinCapacity = minCapacity,
            FlagOptions = [.. flags],
        };

    /// <summary>
    /// With factor 0 the multiplier is 1, so the value is simply flat. A null configuration is
    /// allowed and makes the attribute read 0.
    /// </summary>
    public static Attribute Attr(AttributeConfig? config, float flat = 0, float factor = 0, AttributeType type = AttributeType.Attribute) => new()
    {
        AttributeInfo = config,
        Flat = flat,
        Factor = factor,
        Type = type,
    };

    /// <summary>
    /// AttributeInfo stays null, which is enough for a modifier put directly into a stat's list.
    /// </summary>
    public static Attribute Mod(float flat, float factor, AttributeFlagModOperator op = AttributeFlagModOperator.AddFlag) => new()
    {
        Flat = flat,
        Factor = factor,
        FlagOperator = op,
        Type = AttributeType.Modifier,
    };

    /// <summary>A modifier attribute aimed at the given stats, each entry with the given conditions.</summary>
    public static Attribute ModFor(float flat, float factor, params (AttributeName target, AttributeModifierCondition[] conditions)[] targets)
    {
        var m = Mod(flat, factor);
        // One entry per tuple, with duplicates kept: naming Damage twice attaches the modifier
        // twice.
        foreach (var (target, conditions) in targets)
            m.TargetAttributeModifier.Add(new TargetAttributeMod { TargetAttributeName = target, ModApplicationConditions = [.. conditions] });
        return m;
    }

    /// <summary>Gives a modifier the configuration of its own stat, as authored modifiers have.</summary>
    public static Attribute Own(this Attribute attribute, AttributeName name)
    {
        // Changes the given attribute and returns that same object, so the call can be chained
        // after ModFor.
        attribute.AttributeInfo = Config(name);
        return attribute;
    }

    public static AttributeModifierCondition When(AttributeName name, AttributeModOperator op, float value) => new() { AttributeName = name, Operator = op, Value = value };

    /// <summary>
    /// Keeps the order of the arguments, which decides the winner between two attributes of one
    /// name.
    /// </summary>
    public static AttributeSystem Set(params Attribute[] attributes) => new() { Attributes = [.. attributes] };

    public static Entity Owner(string name) => Vornel.Platform.SceneObject.CreateTemplate(name).AddComponent<Entity>();
}
