namespace Mirelune.DemoServer.Skins;

/// <summary>
/// A skin being painted: RGBA pixels, top row first, clear until painted. Every painted pixel
/// gets a faint brightness grain from its position, so large areas look like cloth and skin.
/// </summary>
public sealed class SkinCanvas
{
    public const int Width = 64;

    private readonly byte[] pixels;
    private readonly int seed;

    internal SkinCanvas(int height, int seed)
    {
        Height = height;
        this.seed = seed;
        pixels = new byte[Width * height * 4];
    }

    public int Height { get; }

    /// <summary>RGBA bytes, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>The pixel at column x, row y from the top.</summary>
    public Rgba Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    internal void Set(int x, int y, Rgba colour)
    {
        var grained = colour.Scaled(0.93f + Grain(x, y) * 0.1f);
        var i = (y * Width + x) * 4;
        pixels[i] = grained.R;
        pixels[i + 1] = grained.G;
        pixels[i + 2] = grained.B;
        pixels[i + 3] = colour.A;
    }

    /// <summary>A number from 0 to 1 that depends only on the position and the skin's number.</summary>
    private float Grain(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(seed * 83492791);
            h ^= h >> 13;
            h *= 0x5BD1E995;
            h ^= h >> 15;
            return (h % 1000) / 999f;
        }
    }
}
