using System.Numerics;
using System.Text.Json.Serialization;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// The shared configuration of one kind of stat, stored as JSON, for example
/// content/Configs/Attributes/HitPoints.json. Never changed at run time.
/// </summary>
public sealed class AttributeConfig : DataAsset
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
}
