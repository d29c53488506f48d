using System.Numerics;

namespace Vornel.Platform;

/// <summary>
/// A bar that shows a value between a minimum and a maximum by the width of its fill area.
/// A bound or value that is not a finite number is refused with an error line naming the slider's
/// object, and the previous one is kept, so the fill is always a width between empty and full.
/// </summary>
public sealed class Slider : Component
{
    [Authored]
    float minValue;
    [Authored]
    float maxValue = 1;
    [Authored]
    float value;
    [Authored]
    RectTransform? fillRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            if (!Accepts(value, "minimum", minValue))
                return;
            minValue = value;
            Set(this.value);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (!Accepts(value, "maximum", maxValue))
                return;
            maxValue = value;
            Set(this.value);
        }
    }

    /// <summary>Kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (Accepts(value, "value", this.value))
                Set(value);
        }
    }

    [field: Authored]
    public bool WholeNumbers { get; set; }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        // In doubles: the span between two far finite bounds can be more than a float holds.
        get => maxValue > minValue ? (float)Math.Clamp(((double)value - minValue) / ((double)maxValue - minValue), 0, 1) : 0;
        set
        {
            if (Accepts(value, "fraction", NormalizedValue))
                Set((float)(minValue + ((double)maxValue - minValue) * Math.Clamp(value, 0, 1)));
        }
    }

    /// <summary>The fill area; its right anchor follows the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            ApplyFill();
        }
    }

    /// <summary>The image of the fill area, whose colour shows the bar's colour.</summary>
    public Image? FillImage => fillRect == null ? null : fillRect.GetComponent<Image>();

    protected internal override void OnCreate() => ApplyFill();

    bool Accepts(float candidate, string what, float kept)
    {
        if (float.IsFinite(candidate))
            return true;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var who = SceneObject is { } owner ? owner.Path : "a slider without an object";
        Log.Error("[Slider] -> " + who + " refused a " + what + " of " + candidate.ToString(culture) + "; it keeps " + kept.ToString(culture), this);
        return false;
    }

    void Set(float newValue)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        newValue = Math.Clamp(newValue, lo, hi);
        if (WholeNumbers)
            newValue = MathF.Round(newValue);
        bool changed = newValue != value;
        value = newValue;
        ApplyFill();
        if (changed)
            OnValueChanged.Invoke(value);
    }

    void ApplyFill()
    {
        if (fillRect == null)
            return;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(NormalizedValue, 1);
    }
}
