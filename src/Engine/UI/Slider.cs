using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI;

/// <summary>A bar filled from the left in proportion to its value between min and max.</summary>
public sealed class Slider : Component
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    public Color TrackColor { get; set; } = Color.FromRgb(255, 255, 255, 60);

    public Color FillColor { get; set; } = Color.White;
}
