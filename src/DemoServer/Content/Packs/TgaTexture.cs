namespace Mirelune.DemoServer.Content.Packs;

/// <summary>
/// An uncompressed 32-bit TGA texture, a format the game's resource packs accept beside PNG.
/// The picture is a block surface: a base colour with a fine grain, darker towards the edges.
/// </summary>
internal static class TgaTexture
{
    private const int HeaderSize = 18;

    public static int FileSize(int size) => HeaderSize + size * size * 4;

    /// <summary>Writes a square texture of <paramref name="size"/> pixels to the stream.</summary>
    public static void Write(Stream to, int size, (byte R, byte G, byte B) baseColor, uint seed)
    {
        var header = new byte[HeaderSize];
        header[2] = 2; // uncompressed true-colour
        header[12] = (byte)size;
        header[13] = (byte)(size >> 8);
        header[14] = (byte)size;
        header[15] = (byte)(size >> 8);
        header[16] = 32;
        header[17] = 0x28; // 8 alpha bits, rows from the top
        to.Write(header);

        var row = new byte[size * 4];
        var state = seed | 1u;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // xorshift: cheap grain that keeps the texture from compressing away.
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y)) < size / 32 ? 40 : 0;
                var grain = (int)(state & 0x1F) - 16 - edge;
                var i = x * 4;
                row[i] = Clamp(baseColor.B + grain);
                row[i + 1] = Clamp(baseColor.G + grain);
                row[i + 2] = Clamp(baseColor.R + grain);
                row[i + 3] = 255;
            }
            to.Write(row);
        }
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
