/*
 * Checks that Texture reads and writes PNG without losing a pixel, counts rows from the bottom and
 * survives unreadable input. The round trip alone could not notice a flip made in both directions,
 * so a second test takes its file from another encoder and names the corners. The remaining tests
 * feed broken bytes to TryDecode and LoadImage.
 */
using Mirelune.Engine.Graphics;
using StbImageWriteSharp;

namespace Mirelune.Engine.Tests.Graphics;

public sealed class TextureTests
{
    [Fact]
    public void A_png_round_trip_keeps_size_and_every_pixel_including_alpha()
    {
        var texture = new Texture(3, 2);
        // The pixel with alpha 0 still has a colour, 10, 20, 30, which an encoder that multiplies
        // colour by alpha would lose.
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
            // Four bytes a pixel, top row first: Put(1, 2) starts at (2 * 2 + 1) * 4 = 20.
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
        // Pixels never Put are all zero, alpha included, and must come back that way too.
        Assert.Equal(rgba, texture.ToTopDownRgba());
    }

    /// <summary>
    /// The last case is a correct PNG signature and a chunk length of 13 with nothing after it, so
    /// recognising the signature is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void Bytes_that_are_no_image_give_null_and_a_reason(byte[] data)
    {
        var texture = Texture.TryDecode(data, out var error);

        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void LoadImage_of_garbage_leaves_the_texture_as_it_was()
    {
        var texture = new Texture(4, 4);
        texture.SetPixel(1, 1, Color32.White);
        // Read after SetPixel, so only LoadImage could still change it.
        var version = texture.Version;

        Assert.False(texture.LoadImage([1, 2, 3]));

        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(Color32.White, texture.GetPixel(1, 1));
        Assert.Equal(version, texture.Version);
    }
}
