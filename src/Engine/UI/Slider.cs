using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.UI;

/// <summary>A bar filled from the left in proportion to its value between min and max.</summary>
public sealed class Slider : Component
{
    private float minValue;
    private float maxValue = 1f;
    private Color trackColor = Color.FromRgb(255, 255, 255, 60);
    private Color fillColor = Color.White;
    private float value;

    public float MinValue
    {
        get => minValue;
        set => SetDrawn(ref minValue, value);
    }

    public float MaxValue
    {
        get => maxValue;
        set => SetDrawn(ref maxValue, value);
    }

    public float Value
    {
        get => value;
        set => SetDrawn(ref this.value, Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue)));
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    public Color TrackColor
    {
        get => trackColor;
        set => SetDrawn(ref trackColor, value);
    }

    public Color FillColor
    {
        get => fillColor;
        set => SetDrawn(ref fillColor, value);
    }
}
