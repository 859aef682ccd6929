namespace Mirelune.Engine.Graphics;

/// <summary>An 8-bit-per-channel colour, as texture pixels store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White { get; } = new(255, 255, 255);
}
