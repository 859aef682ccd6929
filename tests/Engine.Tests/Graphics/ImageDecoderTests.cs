using System.Buffers.Binary;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Tests.Graphics;

public sealed class ImageDecoderTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    [Fact]
    public void The_header_gives_format_and_declared_size_and_garbage_gives_a_reason()
    {
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 64, 128), ImageDecoder.ReadHeader(SplitJpeg(64, 128), out _));
        Assert.Equal(new ImageHeader(ImageFormat.Png, 64, 128), ImageDecoder.ReadHeader(SplitPng(64, 128), out _));

        Assert.Null(ImageDecoder.ReadHeader("GIF89a"u8, out var error));
        Assert.Equal("the bytes are neither a PNG nor a JPEG file", error);
    }

    [Fact]
    public void A_declared_size_over_the_limit_is_refused_before_any_pixel_buffer_is_made()
    {
        // 20,000 x 20,000 would be a 1.6 GB pixel array; the header is all that is read.
        var huge = WithJpegSize(SplitJpeg(64, 128), 20_000, 20_000);
        var options = new ImageDecodeOptions { MaxWidth = 1024, MaxHeight = 1024 };

        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = ImageDecoder.Decode(huge, options, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        Assert.Equal("the image declares 20000x20000 pixels, more than the 1024x1024 allowed", error);
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated");
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 20_000, 20_000), ImageDecoder.ReadHeader(huge, out _));
    }

    [Theory]
    [InlineData(64, 0, true)]
    [InlineData(63, 0, false)]
    [InlineData(0, 127, false)]
    [InlineData(0, 128, true)]
    public void The_limit_allows_its_own_size_and_refuses_one_pixel_more(int maxWidth, int maxHeight, bool decodes)
    {
        var options = new ImageDecodeOptions { MaxWidth = maxWidth, MaxHeight = maxHeight };

        Assert.Equal(decodes, ImageDecoder.Decode(SplitPng(64, 128), options, out _) is not null);
        Assert.Equal(decodes, ImageDecoder.Decode(SplitJpeg(64, 128), options, out _) is not null);
    }

    [Theory]
    // Eighths of a JPEG come from libjpeg-turbo itself; any other size and PNG are scaled after.
    [InlineData(32, 64, 32, 64)]
    [InlineData(8, 16, 8, 16)]
    [InlineData(20, 0, 20, 40)]
    [InlineData(100, 50, 25, 50)]
    [InlineData(500, 500, 64, 128)]
    [InlineData(0, 0, 64, 128)]
    public void A_target_size_gives_a_picture_that_fits_it_with_its_aspect_and_its_colours(int targetWidth, int targetHeight, int width, int height)
    {
        var options = new ImageDecodeOptions { TargetWidth = targetWidth, TargetHeight = targetHeight };
        foreach (var file in new[] { SplitJpeg(64, 128), SplitPng(64, 128) })
        {
            var texture = ImageDecoder.Decode(file, options, out var error);

            Assert.True(texture is not null, error);
            Assert.Equal((width, height), (texture.Width, texture.Height));
            // The file's top half is red: rows count from the bottom.
            AssertNear(Red, texture.GetPixel(width / 2, height - 2));
            AssertNear(Blue, texture.GetPixel(width / 2, 1));
        }
    }

    [Theory]
    [InlineData(64, 128)]
    [InlineData(32, 64)]
    [InlineData(10, 30)]
    public void A_video_picture_is_stretched_to_the_frame_and_the_scratch_buffer_is_kept(int width, int height)
    {
        var pixels = new Color32[width * height];
        Color32[]? scratch = null;

        for (var round = 0; round < 2; round++)
        {
            var kept = scratch;
            Assert.True(ImageDecoder.TryDecodeFrame(SplitJpeg(64, 128), pixels, width, height, ref scratch, out var error), error);
            Assert.True(round == 0 || ReferenceEquals(kept, scratch));
        }

        // Only a size that is no eighth of the picture needs the scratch buffer.
        Assert.Equal(width == 10, scratch is not null);
        // Top row first, as the player's frames hold them.
        AssertNear(Red, pixels[width + width / 2]);
        AssertNear(Blue, pixels[(height - 2) * width + width / 2]);
    }

    [Fact]
    public void A_damaged_video_picture_fails_with_a_reason()
    {
        var pixels = new Color32[64 * 128];
        Color32[]? scratch = null;

        Assert.False(ImageDecoder.TryDecodeFrame([0xFF, 0xD8, 0xFF, 0xE0, 0, 16], pixels, 64, 128, ref scratch, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static void AssertNear(Color32 expected, Color32 actual)
    {
        var off = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(off < 60, $"expected about {expected}, got {actual}");
    }

    /// <summary>Top half red, bottom half blue.</summary>
    private static byte[] SplitJpeg(int width, int height)
    {
        var picture = new Raster(width, height);
        picture.FillRect(0, 0, width, height / 2.0, new Rgb(255, 0, 0));
        picture.FillRect(0, height / 2.0, width, height / 2.0, new Rgb(0, 0, 255));
        return JpegEncoder.Encode(picture, 95);
    }

    private static byte[] SplitPng(int width, int height)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, y >= height / 2 ? Red : Blue);
            }
        }
        return texture.EncodeToPng();
    }

    /// <summary>The JPEG with its frame header (SOF0) declaring another size.</summary>
    private static byte[] WithJpegSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        var at = copy.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        Assert.True(at > 0);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 7), (ushort)width);
        return copy;
    }
}
