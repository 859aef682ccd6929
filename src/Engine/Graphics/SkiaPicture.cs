using SkiaSharp;

namespace Mirelune.Engine.Graphics;

/// <summary>A PNG or JPEG file opened by Skia's codec.</summary>
internal sealed unsafe class SkiaPicture(ImageHeader header, SKCodec codec) : EncodedPicture(header)
{
    /// <summary>Skia's scaled sizes are eighths for JPEG and the whole size for PNG.</summary>
    public override (int Width, int Height) SizeAtLeast(int width, int height)
    {
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var scaled = codec.GetScaledDimensions(eighths / 8f);
            if (scaled.Width >= width && scaled.Height >= height)
            {
                return (scaled.Width, scaled.Height);
            }
        }
        return (Header.Width, Header.Height);
    }

    public override bool TryDecode((int Width, int Height) size, Span<Color32> target, out string? error)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecResult result;
        fixed (Color32* pixels = target[..(size.Width * size.Height)])
        {
            result = codec.GetPixels(info, (IntPtr)pixels);
        }
        // A file cut short decodes as far as it goes; Skia fills the rest.
        if (result is SKCodecResult.Success or SKCodecResult.IncompleteInput)
        {
            error = null;
            return true;
        }
        error = result == SKCodecResult.ErrorInInput ? "the picture data is damaged" : $"the picture cannot be decoded ({result})";
        return false;
    }

    public override void Dispose()
    {
        codec.Dispose();
        base.Dispose();
    }
}
