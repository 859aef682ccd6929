/*
 * Checks ImageDecoder against small pictures built here, red above and blue below, so that a
 * flipped, shifted or wrongly scaled result shows as a wrong colour. The helpers at the end make
 * the files, and WithJpegSize and the cut tests then damage them byte by byte. Decoder turns a
 * name into either a decompressor or null, and that argument alone sends a JPEG down one path or
 * the other. Textures count their rows from the bottom while video frames start with the top row,
 * so the same picture is probed at opposite ends in the two kinds of test.
 */
using System.Buffers.Binary;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Tests.Graphics;

/// <summary>
/// Every JPEG case runs through both decoders: the system's TurboJPEG (where it is installed,
/// else this row is Skia again) and Skia, the one used without it.
/// </summary>
public sealed class ImageDecoderTests
{
    /// <summary>
    /// Decoder compares against this text, and any other name gives null. Inside the class the
    /// constant also hides the System namespace, so a name such as System.Math would not compile
    /// here.
    /// </summary>
    private const string System = "system TurboJPEG";
    private const string Skia = "Skia";

    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    public static TheoryData<string> JpegDecoders => [System, Skia];

    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void The_header_gives_format_and_declared_size_and_garbage_gives_a_reason(string decoder)
    {
        var jpeg = Decoder(decoder);
        // The last 64x128 argument pair is taller than wide, so a header read with width and
        // height swapped fails.
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 64, 128), ImageDecoder.ReadHeader(SplitJpeg(64, 128), jpeg, out _));
        Assert.Equal(new ImageHeader(ImageFormat.Png, 64, 128), ImageDecoder.ReadHeader(SplitPng(64, 128), jpeg, out _));

        Assert.Null(ImageDecoder.ReadHeader("GIF89a"u8, jpeg, out var error));
        Assert.Equal("the bytes are neither a PNG nor a JPEG file", error);
    }

    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void A_declared_size_over_the_limit_is_refused_before_any_pixel_buffer_is_made(string decoder)
    {
        // 20,000 x 20,000 would be a 1.6 GB pixel array; the header is all that is read.
        var jpeg = Decoder(decoder);
        // Only the declared size is changed; the picture data still belongs to 64x128 pixels. The
        // file is built before the measurement starts, so its own bytes are not counted.
        var huge = WithJpegSize(SplitJpeg(64, 128), 20_000, 20_000);
        var options = new ImageDecodeOptions { MaxWidth = 1024, MaxHeight = 1024 };

        // The counter covers managed memory of the calling thread only, so the decoder's work has
        // to stay on this thread for the difference to mean anything.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = ImageDecoder.Decode(huge, options, jpeg, out var error);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        Assert.Equal("the image declares 20000x20000 pixels, more than the 1024x1024 allowed", error);
        // 65,536 bytes leave room for the error text and small objects, while even a picture of
        // the allowed 1024x1024 at four bytes a pixel would take 4 MB.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated");
        Assert.Equal(new ImageHeader(ImageFormat.Jpeg, 20_000, 20_000), ImageDecoder.ReadHeader(huge, jpeg, out _));
    }

    /// <summary>
    /// The picture is 64x128 and a limit of 0 leaves that side unlimited: (64, 0) passes although
    /// the height is 128, and (0, 127) fails on the height alone.
    /// </summary>
    [Theory]
    [InlineData(64, 0, true)]
    [InlineData(63, 0, false)]
    [InlineData(0, 127, false)]
    [InlineData(0, 128, true)]
    public void The_limit_allows_its_own_size_and_refuses_one_pixel_more(int maxWidth, int maxHeight, bool decodes)
    {
        var options = new ImageDecodeOptions { MaxWidth = maxWidth, MaxHeight = maxHeight };

        Assert.Equal(decodes, ImageDecoder.Decode(SplitPng(64, 128), options, out _) is not null);
        foreach (var decoder in new[] { System, Skia })
        {
            // "is not null" binds tighter than "==", so this compares the expected flag with
            // whether a texture came back.
            Assert.True(decodes == ImageDecoder.Decode(SplitJpeg(64, 128), options, Decoder(decoder), out _) is not null, decoder);
        }
    }

    /// <summary>
    /// The scale is the smaller of the two side ratios and never above 1, with 0 leaving a side
    /// free. For 100x50 the ratios are 100/64 = 1.56 and 50/128 = 0.39, so the result is 25x50;
    /// 20x0 gives 20/64 and a height of 40; 500x500 would enlarge and stays 64x128.
    /// </summary>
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
        // The PNG goes through once, with the name that gives a null decompressor, as that
        // argument only chooses between JPEG decoders.
        foreach (var (file, decoder) in new[] { (SplitJpeg(64, 128), System), (SplitJpeg(64, 128), Skia), (SplitPng(64, 128), Skia) })
        {
            var texture = ImageDecoder.Decode(file, options, Decoder(decoder), out var error);

            Assert.True(texture is not null, $"{decoder}: {error}");
            Assert.True((width, height) == (texture.Width, texture.Height), $"{decoder}: {texture.Width}x{texture.Height}");
            // The file's top half is red: rows count from the bottom.
            AssertNear(Red, texture.GetPixel(width / 2, height - 2));
            // One row in from the edge, which still lies well inside its colour in the smallest
            // case: of 16 rows, row 1 is blue and row 14 is red.
            AssertNear(Blue, texture.GetPixel(width / 2, 1));
        }
    }

    [Theory]
    [InlineData(64, 128)]
    [InlineData(32, 64)]
    [InlineData(10, 30)]
    public void A_video_picture_is_stretched_to_the_frame_and_the_scratch_buffer_is_kept(int width, int height)
    {
        // The source is always 64x128: the first size is the picture itself, the second is four
        // eighths of it, and 10x30 has another aspect, so it must be stretched and not fitted.
        foreach (var decoder in new[] { System, Skia })
        {
            var pixels = new Color32[width * height];
            Color32[]? scratch = null;

            // The first round may create the scratch buffer; the second must hand back the same
            // array, or a video would allocate one for each picture. Where no scratch is needed
            // both references are null, which also counts as equal.
            for (var round = 0; round < 2; round++)
            {
                var kept = scratch;
                Assert.True(ImageDecoder.TryDecodeFrame(SplitJpeg(64, 128), pixels, width, height, Decoder(decoder), ref scratch, out var error), $"{decoder}: {error}");
                Assert.True(round == 0 || ReferenceEquals(kept, scratch), decoder);
            }

            // Only a size that is no eighth of the picture needs the scratch buffer.
            Assert.True((width == 10) == scratch is not null, decoder);
            // Top row first, as the player's frames hold them.
            AssertNear(Red, pixels[width + width / 2]);
            // Frames are indexed from the top, so the second row from the end is blue. At 10x30
            // this is index 28 * 10 + 5 = 285.
            AssertNear(Blue, pixels[(height - 2) * width + width / 2]);
        }
    }

    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void A_damaged_video_picture_fails_with_a_reason(string decoder)
    {
        var pixels = new Color32[64 * 128];
        Color32[]? scratch = null;

        // A start-of-image marker, then an APP0 segment that declares 16 bytes and ends right
        // after its length field.
        Assert.False(ImageDecoder.TryDecodeFrame([0xFF, 0xD8, 0xFF, 0xE0, 0, 16], pixels, 64, 128, Decoder(decoder), ref scratch, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [MemberData(nameof(JpegDecoders))]
    public void A_jpeg_cut_in_its_picture_data_decodes_as_far_as_it_goes_and_one_cut_in_its_header_is_no_image(string decoder)
    {
        var jpeg = Decoder(decoder);
        var file = SplitJpeg(64, 128);
        // FF DA is the start-of-scan marker: tables and frame header come before it, compressed
        // picture data after it.
        var scan = file.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);

        // Cut in the lower half's data: the red top comes out whole.
        var cut = ImageDecoder.Decode(file.AsSpan(0, file.Length - 40), default, jpeg, out var error);
        Assert.True(cut is not null, error);
        Assert.Equal((64, 128), (cut.Width, cut.Height));
        AssertNear(Red, cut.GetPixel(32, 120));

        // Ending eight bytes before the scan marker leaves no picture data at all, so there is
        // nothing to show even in part.
        Assert.Null(ImageDecoder.Decode(file.AsSpan(0, scan - 8), default, jpeg, out error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [TurboJpegFact]
    public void After_any_damaged_jpeg_the_same_decompressor_decodes_the_next_file_right()
    {
        // A fatal error once left the library's decompressor misreading every later file
        // ("Bogus Huffman table definition"), so a video or a thread stopped showing pictures.
        var good = SplitJpeg(64, 128);
        // FF C4 opens a Huffman table segment. Two marker bytes and two length bytes come first,
        // so the byte at +4 holds the table's class in its upper four bits and its index in the
        // lower four.
        var tableClass = good.AsSpan().IndexOf([(byte)0xFF, (byte)0xC4]) + 4;
        var badTableIndex = (byte[])good.Clone();
        // This reads as class 14 and index 10, where JPEG knows only classes 0 and 1 and indices 0
        // to 3.
        badTableIndex[tableClass] = 0xEA;
        var scan = good.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        // All tables and headers, then straight to the end-of-image marker FF D9 with no scan
        // between them.
        byte[] tablesOnly = [.. good.AsSpan(0, scan), 0xFF, 0xD9];
        // One decompressor serves all rounds, since the test is about state that survives from one
        // file to the next. A new one in each round would prove nothing.
        using var jpeg = JpegDecompressor.TryCreate();
        Assert.NotNull(jpeg);

        foreach (var damaged in new[] { badTableIndex, tablesOnly, good[..(scan + 20)], good[..(good.Length - 40)], [0xFF, 0xD8, 0xFF] })
        {
            // The outcome is ignored on purpose: some of these files fail, while the one short of
            // its last 40 bytes may still give a picture. Only the decode that follows is judged.
            ImageDecoder.Decode(damaged, default, jpeg, out _);

            var texture = ImageDecoder.Decode(good, default, jpeg, out var error);
            Assert.True(texture is not null, error);
            AssertNear(Red, texture.GetPixel(32, 120));
            AssertNear(Blue, texture.GetPixel(32, 8));
        }
    }

    /// <summary>
    /// Null is what selects Skia. OfThisThread can be null as well, and then both names run the
    /// same decoder.
    /// </summary>
    private static JpegDecompressor? Decoder(string name) => name == System ? JpegDecompressor.OfThisThread : null;

    /// <summary>
    /// JPEG is lossy, so the differences of the three channels are summed and may reach 59. Red
    /// against blue gives 255 + 0 + 255 = 510, so the two halves cannot be confused. Alpha is not
    /// compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        var off = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(off < 60, $"expected about {expected}, got {actual}");
    }

    /// <summary>Top half red, bottom half blue.</summary>
    private static byte[] SplitJpeg(int width, int height)
    {
        // With a height of 128 the colours meet at row 64, a multiple of 8 and 16, so no JPEG
        // block mixes them and each half stays nearly pure.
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
                // Here y counts from the bottom, so the upper half of the rows is the top of the
                // file, matching SplitJpeg.
                texture.SetPixel(x, y, y >= height / 2 ? Red : Blue);
            }
        }
        return texture.EncodeToPng();
    }

    /// <summary>The JPEG with its frame header (SOF0) declaring another size.</summary>
    private static byte[] WithJpegSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        // After the FF C0 marker come two length bytes and one precision byte, so the height is at
        // +5 and the width at +7, both big-endian. They are 16-bit fields: 20,000 fits, and a
        // value above 65,535 would lose its upper bits in the cast.
        var at = copy.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        Assert.True(at > 0);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 7), (ushort)width);
        return copy;
    }
}
