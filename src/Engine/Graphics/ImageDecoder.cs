using System.Buffers;
using SkiaSharp;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// Decodes PNG and JPEG files: JPEG with the system's TurboJPEG library when it is there (see
/// <see cref="TurboJpegLibrary"/>), else, and PNG always, with Skia (libpng and libjpeg-turbo
/// inside). The header is read before anything else, so a declared size over the caller's limit
/// is refused before a pixel buffer exists; a JPEG wanted smaller is decoded smaller inside
/// libjpeg-turbo (in eighths of its size, in the DCT), and only what is left is scaled
/// afterwards. Bytes are read in place, never copied. Safe on any thread.
/// </summary>
public static unsafe class ImageDecoder
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    /// <summary>The declared format and size; null with a reason when the bytes are no PNG or JPEG file.</summary>
    public static ImageHeader? ReadHeader(ReadOnlySpan<byte> data, out string? error) => ReadHeader(data, JpegDecompressor.OfThisThread, out error);

    /// <summary>
    /// Decodes into a new texture (rows from the bottom), within the options' limits and at most
    /// their target size; null with a reason when the bytes are no image or the image is refused.
    /// A file cut short gives its picture as far as it goes.
    /// </summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, ImageDecodeOptions options, out string? error) => Decode(data, options, JpegDecompressor.OfThisThread, out error);

    /// <summary>As the public one, with JPEG going to <paramref name="jpeg"/>, or to Skia when it is null.</summary>
    internal static ImageHeader? ReadHeader(ReadOnlySpan<byte> data, JpegDecompressor? jpeg, out string? error)
    {
        fixed (byte* bytes = data)
        {
            using var picture = Open(bytes, data.Length, jpeg, out error);
            return picture?.Header;
        }
    }

    /// <inheritdoc cref="ReadHeader(ReadOnlySpan{byte}, JpegDecompressor?, out string?)"/>
    internal static Texture? Decode(ReadOnlySpan<byte> data, ImageDecodeOptions options, JpegDecompressor? jpeg, out string? error)
    {
        fixed (byte* bytes = data)
        {
            using var picture = Open(bytes, data.Length, jpeg, out error);
            if (picture is null)
            {
                return null;
            }
            if (options.Refusal(picture.Header) is { } refusal)
            {
                error = refusal;
                return null;
            }
            var (width, height) = options.SizeFor(picture.Header.Width, picture.Header.Height);
            var texture = new Texture(width, height);
            var size = picture.SizeAtLeast(width, height);
            if (size == (width, height))
            {
                if (!picture.TryDecode(size, texture.Pixels, out error))
                {
                    return null;
                }
            }
            else
            {
                var scratch = ArrayPool<Color32>.Shared.Rent(size.Width * size.Height);
                try
                {
                    if (!picture.TryDecode(size, scratch, out error))
                    {
                        return null;
                    }
                    ScaleSmoothly(scratch, size, texture.Pixels, width, height);
                }
                finally
                {
                    ArrayPool<Color32>.Shared.Return(scratch);
                }
            }
            FlipRows(texture.Pixels, width, height);
            return texture;
        }
    }

    /// <summary>
    /// Decodes a video picture into <paramref name="topDown"/> (a frame's pixels, top row first),
    /// stretched to exactly its size, with JPEG going to <paramref name="jpeg"/> (Skia when null).
    /// <paramref name="scratch"/> holds the picture when the decoder cannot give that size itself
    /// and is kept for the next picture. False with a reason when the bytes are no readable JPEG
    /// or PNG picture.
    /// </summary>
    internal static bool TryDecodeFrame(ReadOnlySpan<byte> data, Span<Color32> topDown, int width, int height, JpegDecompressor? jpeg, ref Color32[]? scratch, out string? error)
    {
        fixed (byte* bytes = data)
        {
            using var picture = Open(bytes, data.Length, jpeg, out error);
            if (picture is null)
            {
                return false;
            }
            var size = picture.SizeAtLeast(width, height);
            if (size == (width, height))
            {
                return picture.TryDecode(size, topDown, out error);
            }
            var needed = size.Width * size.Height;
            if (scratch is null || scratch.Length < needed)
            {
                scratch = new Color32[needed];
            }
            if (!picture.TryDecode(size, scratch, out error))
            {
                return false;
            }
            PixelGrid.Scale(scratch, size.Width, size.Height, topDown, width, height, flip: false);
            return true;
        }
    }

    private static EncodedPicture? Open(byte* bytes, int length, JpegDecompressor? jpeg, out string? error)
    {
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
        int width, height;
        EncodedPicture? picture = null;
        if (format == ImageFormat.Jpeg && jpeg is not null)
        {
            if (!jpeg.TryReadHeader(data, out width, out height, out var colorspace, out var reason))
            {
                error = $"the JPEG file's header cannot be read: {reason}";
                return null;
            }
            if (!Fits(width, height, out error))
            {
                return null;
            }
            // TurboJPEG gives no RGB from CMYK; Skia does.
            if (colorspace is not (TurboJpegLibrary.ColorspaceCmyk or TurboJpegLibrary.ColorspaceYcck))
            {
                picture = new TurboJpegPicture(new ImageHeader(format, width, height), bytes, length, jpeg);
            }
        }
        if (picture is null)
        {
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
            (width, height) = (codec.Info.Width, codec.Info.Height);
            if (!Fits(width, height, out error))
            {
                codec.Dispose();
                return null;
            }
            picture = new SkiaPicture(new ImageHeader(format, width, height), codec);
        }
        error = null;
        return picture;
    }

    /// <summary>Past what one pixel array can hold, an image is refused whatever the caller allows.</summary>
    private static bool Fits(int width, int height, out string? error)
    {
        if (width <= 0 || height <= 0 || (long)width * height > Array.MaxLength / 4)
        {
            error = $"the image declares {width}x{height} pixels, more than any texture holds";
            return false;
        }
        error = null;
        return true;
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
