/*
 * Checks Texture against its own PNG encoder, an independent one and bytes that are no image, then
 * checks when its pixels may be dropped from memory. Pixel rows are held bottom first while image
 * files run from the top, so decoding and ToTopDownRgba both turn the rows over. The drop tests
 * turn on Version: DropPixels is given the version that was uploaded and refuses if the pixels
 * have changed since or cannot be made again. After a drop, the next read calls the function given
 * to SetPixelSource.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using StbImageWriteSharp;

namespace Mirelune.Engine.Tests.Graphics;

public sealed class TextureTests
{
    [Fact]
    public void A_png_round_trip_keeps_size_and_every_pixel_including_alpha()
    {
        var texture = new Texture(3, 2);
        // The pixel (10, 20, 30, 0) has colour under zero alpha: an encoder that multiplied colour
        // by alpha would lose it.
        Color32[] colours =
        [
            new(255, 0, 0), new(0, 255, 0), new(0, 0, 255),
            new(10, 20, 30, 0), new(200, 100, 50, 128), new(255, 255, 255, 255),
        ];
        colours.CopyTo(texture.Pixels);

        var decoded = Texture.TryDecode(texture.EncodeToPng(), out var error);

        Assert.Null(error);
        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(colours, decoded.Pixels.ToArray());
    }

    [Fact]
    public void Rows_are_counted_from_the_bottom_so_the_top_left_of_the_file_is_at_height_minus_one()
    {
        // Written top row first by an independent encoder: red top-left, blue bottom-left.
        const int Width = 2, Height = 3;
        var rgba = new byte[Width * Height * 4];
        void Put(int x, int rowFromTop, byte r, byte g, byte b)
        {
            // Four bytes a pixel, top row first: the blue pixel at x 0 in row 2 starts at byte (2
            // * 2 + 0) * 4 = 16.
            var i = (rowFromTop * Width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }
        Put(0, 0, 255, 0, 0);
        Put(0, Height - 1, 0, 0, 255);
        Put(1, Height - 1, 0, 255, 0);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, png);

        var texture = Texture.TryDecode(png.ToArray(), out _);

        Assert.NotNull(texture);
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(0, Height - 1));
        Assert.Equal(new Color32(0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), texture.GetPixel(1, 0));
        // Compares the whole buffer, so the pixels never put, which stay zero, must come back
        // unchanged as well.
        Assert.Equal(rgba, texture.ToTopDownRgba());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void Bytes_that_are_no_image_give_null_and_a_reason(byte[] data)
    {
        // Bad data is reported by a null result and a reason, not by an exception, so a caller has
        // to test the result.
        var texture = Texture.TryDecode(data, out var error);

        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void LoadImage_of_garbage_leaves_the_texture_as_it_was()
    {
        var texture = new Texture(4, 4);
        texture.SetPixel(1, 1, Color32.White);
        // Read after SetPixel, so that only a change made by LoadImage could make it differ.
        var version = texture.Version;

        Assert.False(texture.LoadImage([1, 2, 3]));

        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(Color32.White, texture.GetPixel(1, 1));
        Assert.Equal(version, texture.Version);
    }

    /// <summary>What may happen to a texture between its upload (at version V) and the host's drop.</summary>
    public static TheoryData<string, Action<Texture>, bool, Color32> BeforeTheDrop => new()
    {
        { "nothing", _ => { }, true, Blue },
        { "pixels changed on another thread, a newer version", t => { t.Pixels[0] = Color32.White; t.Apply(); }, false, Color32.White },
        { "pixels written, not yet applied", t => t.SetPixel(0, 0, Color32.White), false, Color32.White },
        { "a new picture loaded", t => t.TakePixelsOf(new Texture(2, 2)), false, default },
    };

    /// <summary>
    /// BeforeTheDrop can use this from above because it is a property, evaluated when read. As a
    /// static field with an initializer it would run first and see the default colour.
    /// </summary>
    private static readonly Color32 Blue = new(0, 0, 255);

    [Theory]
    [MemberData(nameof(BeforeTheDrop))]
    public void Pixels_are_dropped_only_when_they_can_be_made_again_and_are_still_those_uploaded(string what, Action<Texture> between, bool dropped, Color32 seen)
    {
        var png = Solid(4, 4, Blue).EncodeToPng();
        var texture = Texture.TryDecode(png, out _)!;
        texture.SetPixelSource(() => Texture.TryDecode(png, out _));
        // Taken before the change under test, as a host would remember what it uploaded. Any write
        // after this must make the drop fail, even one without Apply.
        var uploaded = texture.Version;

        between(texture);

        Assert.True(texture.DropPixels(uploaded) == dropped, what);
        Assert.True(texture.HasPixels != dropped, what);
        // Whatever happened, a reader sees the pixels the texture stands for, made again if need be.
        Assert.Equal(seen, texture.GetPixel(0, 0));
    }

    [Fact]
    public void Pixels_that_cannot_be_made_again_come_back_blank_with_a_warning_and_no_source()
    {
        var texture = Solid(4, 4, Blue);
        texture.Name = "gone";
        // The source is not called until pixels are needed, so the drop below still succeeds
        // although this one throws.
        texture.SetPixelSource(() => throw new FileNotFoundException("the file went"));
        using var log = Log.Capture();

        Assert.True(texture.DropPixels(texture.Version));
        // This read calls the source. Its exception is caught and logged, and the pixel comes back
        // as default.
        Assert.Equal(default, texture.GetPixel(1, 1));

        Assert.Contains(log.Messages, m => m.StartsWith("Texture 'gone' could not be read again: the file went", StringComparison.Ordinal));
        Assert.False(texture.CanDropPixels);
        // The failed source has been let go, so the blank pixels now stay in memory.
        Assert.False(texture.DropPixels(texture.Version));
    }

    private static Texture Solid(int width, int height, Color32 color)
    {
        var texture = new Texture(width, height);
        texture.Pixels.Fill(color);
        return texture;
    }
}
