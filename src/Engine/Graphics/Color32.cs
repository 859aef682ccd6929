namespace Mirelune.Engine.Graphics;

/// <summary>An 8-bit-per-channel colour, as texture pixels store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White { get; } = new(255, 255, 255);
    public static Color32 Black { get; } = new(0, 0, 0);
    public static Color32 Clear { get; } = new(0, 0, 0, 0);

    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
