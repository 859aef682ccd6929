/*
 * Starts a demo server of its own for each test case and fetches from its skins/ path with a plain
 * HTTP client. One test checks which file names are answered, with what status and media type. The
 * other checks that a number keeps its bytes between two requests, and decodes three consecutive
 * numbers to see the three layouts come in turn.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Graphics;

namespace Mirelune.Tests.App.Skins;

/// <summary>The demo server's skins: "0.png" to "9999.png", painted once from the number, all three layouts.</summary>
public sealed class SkinServerContentTests
{
    [Theory]
    [InlineData("0.png", 200)]
    [InlineData("9999.png", 200)]
    [InlineData("10000.png", 404)]
    [InlineData("01.png", 404)]
    [InlineData("-1.png", 404)]
    [InlineData("abc.png", 404)]
    [InlineData("5.jpg", 404)]
    [InlineData("5", 404)]
    [InlineData(".png", 404)]
    public async Task Only_the_numbered_skins_are_served(string name, int status)
    {
        await using var server = await DemoContentServer.StartAsync();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        using var response = await client.GetAsync("skins/" + name);

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
        {
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task A_number_always_gives_the_same_picture_and_the_layouts_take_turns()
    {
        await using var server = await DemoContentServer.StartAsync();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        var first = await client.GetByteArrayAsync("skins/42.png");
        var again = await client.GetByteArrayAsync("skins/42.png");
        Assert.Equal(first, again);

        var shapes = new List<(int Height, bool ClassicArms)>();
        foreach (var n in new[] { 300, 301, 302 })
        {
            var skin = Texture.TryDecode(await client.GetByteArrayAsync($"skins/{n}.png"), out var error);
            Assert.True(skin is not null, error);
            Assert.Equal(64, skin.Width);
            // The height is tested first, so row 44 is not read from a 32-pixel-high skin, which
            // has no such row. Divided by three, 300, 301 and 302 leave 0, 1 and 2: a 64x64 skin
            // with an opaque test pixel, a 64x64 one with a clear pixel, and a 64x32 one.
            shapes.Add((skin.Height, skin.Height == 64 && skin.GetPixel(50, 44).A != 0));
        }
        Assert.Equal([(64, true), (64, false), (32, false)], shapes);
    }
}
