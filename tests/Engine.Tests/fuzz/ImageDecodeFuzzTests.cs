using Mirelune.DemoServer.Media;
using Mirelune.DemoServer.Skins;
using Mirelune.Engine.Graphics;
using Mirelune.Fuzzing;

namespace Mirelune.Engine.Tests.Fuzz;

/// <summary>
/// Damaged PNG skins and JPEG promotion pictures, as the demo server makes them, through the
/// decoder every texture load uses: it gives a whole texture or none, and never throws.
/// </summary>
public sealed class ImageDecodeFuzzTests
{
    private static readonly byte[][] Images =
    [
        SkinPainter.PaintPng(3, SkinLayout.Classic),
        SkinPainter.PaintPng(4, SkinLayout.Legacy64x32),
        PromoMedia.Icon("pixel-pets"),
    ];

    [Fact]
    public void A_damaged_image_decodes_to_a_whole_texture_or_to_none_with_a_reason()
    {
        FuzzCases.Run("image-decode", ciCases: 400, mutator =>
        {
            // Half the edits go to the first kilobyte, where the headers and segment tables lie.
            var image = mutator.Pick(Images);
            var bytes = mutator.Random.Next(2) == 0 ? mutator.Bytes(image) : [.. mutator.Bytes(image.AsSpan(0, 1024)), .. image.AsSpan(1024)];

            var texture = Texture.TryDecode(bytes, out var error);

            if (texture is null)
            {
                Assert.False(string.IsNullOrEmpty(error));
            }
            else
            {
                Assert.True(texture.Width > 0 && texture.Height > 0);
                Assert.Equal(texture.Width * texture.Height, texture.Pixels.Length);
            }

            var loaded = new Texture(2, 2);
            Assert.Equal(texture is not null, loaded.LoadImage(bytes));
            Assert.Equal(texture is null ? (2, 2) : (texture.Width, texture.Height), (loaded.Width, loaded.Height));
        });
    }
}
