/*
 * Turns a Raster's pixels, three bytes each in red, green, blue order, into a complete JPEG file
 * in memory through StbImageWriteSharp's writer.
 */
using StbImageWriteSharp;

namespace Mirelune.DemoServer.Media;

/// <summary>Baseline JPEG files from generated pictures.</summary>
public static class JpegEncoder
{
    public const int DefaultQuality = 82;

    public static byte[] Encode(Raster picture, int quality = DefaultQuality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(picture.Pixels, picture.Width, picture.Height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
