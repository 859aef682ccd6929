/*
 * Converts engine colours to raylib's byte channels, and multiplies or darkens them channel by
 * channel.
 */
using EngineColor = Mirelune.Engine.Graphics.Color;
using RlColor = Raylib_cs.Color;

namespace Mirelune.Engine.Desktop;

internal static class Colors
{
    public static RlColor ToRaylib(this EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static EngineColor Multiply(this EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The colour a little darker, as a held button shows.</summary>
    public static EngineColor Darken(this EngineColor c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>
    /// Clamping after rounding keeps the cast from wrapping: 1.2 gives 306, held to 255, and -0.1
    /// gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
