using System.Numerics;

namespace Vornel.Platform;

/// <summary>A bar that shows a value between a minimum and a maximum by the width of its fill area.</summary>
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
            minValue = value;
            Set(this.value);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value);
        }
    }

    /// <summary>Kept between the minimum and the maximum.</summary>
    public float Value
    {
        get => value;
        set => Set(value);
    }

    [field: Authored]
    public bool WholeNumbers { get; set; }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0;
        set => Set(minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1));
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
