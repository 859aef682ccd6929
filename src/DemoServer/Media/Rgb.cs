/*
 * Mixes and scales colours one channel at a time, rounding each result back to a byte.
 */
namespace Mirelune.DemoServer.Media;

/// <summary>An opaque colour of the generated pictures.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Lerp(Rgb a, Rgb b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgb(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t));
    }

    public Rgb Scale(double factor) =>
        new(Clamp(R * factor), Clamp(G * factor), Clamp(B * factor));

    /// <summary>
    /// Needs no clamp of its own, because Lerp keeps t between 0 and 1.
    /// </summary>
    private static byte Mix(byte a, byte b, double t) => (byte)Math.Round(a + (b - a) * t);

    private static byte Clamp(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
}
