using System.Buffers;
using SkiaSharp;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// Decodes PNG and JPEG files with Skia (libpng and libjpeg-turbo inside). The header is read
/// before anything else, so a declared size over the caller's limit is refused before a pixel
/// buffer exists; a JPEG wanted smaller is decoded smaller inside libjpeg-turbo (in eighths of
/// its size, in the DCT), and only what is left is scaled afterwards. Bytes are read in place,
/// never copied. Safe on any thread.
/// </summary>
public static unsafe class ImageDecoder
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    /// <summary>The declared format and size; null with a reason when the bytes are no PNG or JPEG file.</summary>
    public static ImageHeader? ReadHeader(ReadOnlySpan<byte> data, out string? error)
    {
        fixed (byte* bytes = data)
        {
            using var codec = Open(bytes, data.Length, out var header, out error);
            return codec is null ? null : header;
        }
    }

    /// <summary>
    /// Decodes into a new texture (rows from the bottom), within the options' limits and at most
    /// their target size; null with a reason when the bytes are no image or the image is refused.
    /// A file cut short gives its picture as far as it goes.
    /// </summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, ImageDecodeOptions options, out string? error)
    {
        fixed (byte* bytes = data)
        {
            using var codec = Open(bytes, data.Length, out var header, out error);
            if (codec is null)
            {
                return null;
            }
            if (options.Refusal(header) is { } refusal)
            {
                error = refusal;
                return null;
            }
            var (width, height) = options.SizeFor(header.Width, header.Height);
            var texture = new Texture(width, height);
            var decoded = DecodeAtLeast(codec, width, height, texture.Pixels, out var scratch, out error);
            try
            {
                if (decoded is not { } size)
                {
                    return null;
                }
                if (scratch is not null)
                {
                    ScaleSmoothly(scratch, size, texture.Pixels, width, height);
                }
                FlipRows(texture.Pixels, width, height);
                return texture;
            }
            finally
            {
                if (scratch is not null)
                {
                    ArrayPool<Color32>.Shared.Return(scratch);
                }
            }
        }
    }

    /// <summary>
    /// Decodes a video picture into <paramref name="topDown"/> (a frame's pixels, top row first),
    /// stretched to exactly its size. <paramref name="scratch"/> holds the picture when the
    /// decoder cannot give that size itself and is kept for the next picture. False with a reason
    /// when the bytes are no readable JPEG or PNG picture.
    /// </summary>
    internal static bool TryDecodeFrame(ReadOnlySpan<byte> data, Span<Color32> topDown, int width, int height, ref Color32[]? scratch, out string? error)
    {
        fixed (byte* bytes = data)
        {
            using var codec = Open(bytes, data.Length, out _, out error);
            if (codec is null)
            {
                return false;
            }
            var size = DecoderSizeFor(codec, width, height);
            if (size.Width == width && size.Height == height)
            {
                return TryDecode(codec, size, topDown, out error);
            }
            var needed = size.Width * size.Height;
            if (scratch is null || scratch.Length < needed)
            {
                scratch = new Color32[needed];
            }
            if (!TryDecode(codec, size, scratch, out error))
            {
                return false;
            }
            Video.FramePixels.Scale(scratch, size.Width, size.Height, topDown, width, height, flip: false);
            return true;
        }
    }

    private static SKCodec? Open(byte* bytes, int length, out ImageHeader header, out string? error)
    {
        header = default;
        var data = new ReadOnlySpan<byte>(bytes, length);
        if (data.IsEmpty)
        {
            error = "no bytes";
            return null;
        }
        ImageFormat format;
        if (data.StartsWith(PngSignature))
        {
            format = ImageFormat.Png;
        }
        else if (data.StartsWith(JpegSignature))
        {
            format = ImageFormat.Jpeg;
        }
        else
        {
            error = "the bytes are neither a PNG nor a JPEG file";
            return null;
        }
        SKCodec? codec;
        using (var wrapped = SKData.Create((IntPtr)bytes, length))
        {
            codec = SKCodec.Create(wrapped);
        }
        if (codec is null)
        {
            error = $"the {format.ToString().ToUpperInvariant()} file's header cannot be read";
            return null;
        }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > Array.MaxLength / 4)
        {
            // Past what one pixel array can hold, whatever the caller allows.
            error = $"the image declares {info.Width}x{info.Height} pixels, more than any texture holds";
            codec.Dispose();
            return null;
        }
        header = new ImageHeader(format, info.Width, info.Height);
        error = null;
        return codec;
    }

    /// <summary>
    /// Decodes at the smallest size the decoder gives that is at least the wanted one: into
    /// <paramref name="target"/> when that is the wanted size, else into a rented scratch array.
    /// </summary>
    private static (int Width, int Height)? DecodeAtLeast(SKCodec codec, int width, int height, Span<Color32> target, out Color32[]? scratch, out string? error)
    {
        scratch = null;
        var size = DecoderSizeFor(codec, width, height);
        if (size.Width != width || size.Height != height)
        {
            scratch = ArrayPool<Color32>.Shared.Rent(size.Width * size.Height);
            target = scratch;
        }
        return TryDecode(codec, size, target, out error) ? size : null;
    }

    /// <summary>The decoder's own scaled sizes are eighths for JPEG and the full size for PNG.</summary>
    private static (int Width, int Height) DecoderSizeFor(SKCodec codec, int width, int height)
    {
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var scaled = codec.GetScaledDimensions(eighths / 8f);
            if (scaled.Width >= width && scaled.Height >= height)
            {
                return (scaled.Width, scaled.Height);
            }
        }
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>Decodes top row first into the first width x height pixels of <paramref name="target"/>.</summary>
    private static bool TryDecode(SKCodec codec, (int Width, int Height) size, Span<Color32> target, out string? error)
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

    private static void ScaleSmoothly(Color32[] source, (int Width, int Height) size, Span<Color32> target, int width, int height)
    {
        var sourceInfo = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var targetInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (Color32* from = source)
        fixed (Color32* to = target)
        {
            using var sourceMap = new SKPixmap(sourceInfo, (IntPtr)from, sourceInfo.RowBytes);
            using var targetMap = new SKPixmap(targetInfo, (IntPtr)to, targetInfo.RowBytes);
            sourceMap.ScalePixels(targetMap, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
    }

    /// <summary>Turns top-down rows into the bottom-up order textures keep, in place.</summary>
    private static void FlipRows(Span<Color32> pixels, int width, int height)
    {
        var row = ArrayPool<Color32>.Shared.Rent(width);
        try
        {
            var spare = row.AsSpan(0, width);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var upper = pixels.Slice(top * width, width);
                var lower = pixels.Slice(bottom * width, width);
                upper.CopyTo(spare);
                lower.CopyTo(upper);
                spare.CopyTo(lower);
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(row);
        }
    }
}
