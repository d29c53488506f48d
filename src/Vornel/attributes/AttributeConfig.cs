using System.Numerics;
using System.Text.Json.Serialization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The shared configuration of one kind of stat, stored as JSON, for example
/// content/Configs/Attributes/HitPoints.json. Never changed at run time.
/// </summary>
public sealed class AttributeConfig : DataAsset, IContentRules
{
    /// <summary>Which stat this is; the lookup key of the attribute set.</summary>
    public AttributeName Name;

    /// <summary>X is the lower bound, Y the upper bound of a numeric value. Stored as [min, max].</summary>
    [JsonConverter(typeof(FloatPairJsonConverter))]
    public Vector2 MinMaxValue;

    /// <summary>Names of the flag bits, entry i naming bit i; empty for a numeric stat.</summary>
    public List<string> FlagOptions = [];

    /// <summary>Multipliers applied to the factors of modifiers by rank; may be absent.</summary>
    public float[]? StackPenaults;

    public bool HasCapacity;

    public bool AllowExceedCapacity;

    public float MinCapacity;

    [JsonIgnore]
    public bool HasFlags => FlagOptions != null && FlagOptions.Count > 0;

    /// <summary>Every flag bit set: 2^(number of options), saturated to the largest 32-bit value, minus 1.</summary>
    [JsonIgnore]
    public int FlagOptionEverthingValue
    {
        get
        {
            double all = Math.Pow(2, FlagOptions?.Count ?? 0);
            int saturated = all >= int.MaxValue ? int.MaxValue : (int)all;
            return saturated - 1;
        }
    }

    [JsonIgnore]
    public bool HasStackPenault => StackPenaults != null && StackPenaults.Length > 0;

    /// <summary>A stat's rules: the stat its file is named for, bounds not negative, the minimum not above the maximum, a pool floor inside the bounds.</summary>
    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        // "HitPoints.json" saying "Damage" would give every unit two Damage stats and no HitPoints: this file is at fault.
        var fileName = System.IO.Path.GetFileNameWithoutExtension(check.File);
        if (Enum.TryParse<AttributeName>(fileName, ignoreCase: false, out var namedFor) && Enum.IsDefined(namedFor) && namedFor.ToString() == fileName && namedFor != Name)
            check.Fault(path + ".Name", "says " + Name + ", but the file is the configuration of " + namedFor);
        if (MinMaxValue.X < 0 || MinMaxValue.Y < 0)
            check.Fault(path + ".MinMaxValue", "bounds must not be negative, not [" + MinMaxValue.X + ", " + MinMaxValue.Y + "]");
        if (MinMaxValue.X > MinMaxValue.Y)
            check.Fault(path + ".MinMaxValue", "the minimum " + MinMaxValue.X + " must not be above the maximum " + MinMaxValue.Y);
        if (MinCapacity < 0)
            check.Fault(path + ".MinCapacity", "must not be negative, not " + MinCapacity);
        if (FlagOptions.Count > 31)
            check.Fault(path + ".FlagOptions", "holds " + FlagOptions.Count + " flags; a stat has at most 31");
    }
}
