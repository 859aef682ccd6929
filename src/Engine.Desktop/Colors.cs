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
    /// The colour as a button under the pointer shows it: a dark one a little lighter, a light one
    /// a little darker, so the change shows on any fill.
    /// </summary>
    public static EngineColor Hovered(this EngineColor c)
    {
        var luminance = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return luminance < 0.6f
            ? new EngineColor(c.R + (1f - c.R) * 0.16f, c.G + (1f - c.G) * 0.16f, c.B + (1f - c.B) * 0.16f, c.A)
            : c.Darken(0.9f);
    }

    /// <summary>
    /// Clamping after rounding keeps the cast from wrapping: 1.2 gives 306, held to 255, and -0.1
    /// gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
