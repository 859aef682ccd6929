/*
 * Passes sizing and decoding to a JpegDecompressor and holds only a raw pointer to the file's
 * bytes, so that memory must stay in place until the last TryDecode.
 */
namespace Mirelune.Engine.Graphics;

/// <summary>A JPEG file opened by the system's TurboJPEG library.</summary>
internal sealed unsafe class TurboJpegPicture(ImageHeader header, byte* bytes, int length, JpegDecompressor decompressor) : EncodedPicture(header)
{
    public override (int Width, int Height) SizeAtLeast(int width, int height) =>
        JpegDecompressor.SizeAtLeast(Header.Width, Header.Height, width, height);

    public override bool TryDecode((int Width, int Height) size, Span<Color32> target, out string? error)
    {
        if (decompressor.TryDecode(new ReadOnlySpan<byte>(bytes, length), size.Width, size.Height, target, out error))
        {
            return true;
        }
        // A picture finished with only a warning has already returned true above.
        error = "the picture data is damaged: " + error;
        return false;
    }
}
