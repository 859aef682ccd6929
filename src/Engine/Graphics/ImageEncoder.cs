using SkiaSharp;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// Writes PNG files with Skia (libpng and zlib): about twice as fast as the managed encoder it
/// replaced on a window-sized picture, and a third of the size (bench/README.md).
/// </summary>
internal static unsafe class ImageEncoder
{
    /// <summary>A PNG file of RGBA bytes whose top row comes first, every value kept as it is.</summary>
    public static byte[] EncodePng(byte[] topDownRgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* pixels = topDownRgba)
        {
            using var map = new SKPixmap(info, (IntPtr)pixels, info.RowBytes);
            using var encoded = map.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException($"Skia could not encode a {width}x{height} PNG.");
            return encoded.ToArray();
        }
    }
}
