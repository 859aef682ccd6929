using Mirelune.WindowKit;
using Raylib_cs;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// The metrics layout wraps and shortens with are raylib's own: a line measured character by
/// character in canvas units is, at the window's scale, as wide as raylib measures and draws it,
/// at the sizes the pages use and at the smallest text.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontMeasureTests
{
    [SkippableTheory]
    [InlineData(26f, false, 0.25f)] // drawn at the smallest size, 12 px
    [InlineData(44f, true, 450f / 1080f)]
    [InlineData(78f, true, 1f)]
    [InlineData(140f, true, 0.5f)]
    public void A_line_is_as_wide_as_raylib_measures_it(float fontSize, bool bold, float scale)
    {
        using var kit = new WindowTestKit();
        using var driver = new DesktopDriver(kit.Runtime, new DesktopOptions { PauseWhenInactive = false });
        using var fonts = new FontLibrary();
        var measure = new FontMeasure(fonts);
        measure.SetScale(scale, SceneRenderer.MinTextPixels);
        var metrics = measure.Metrics(fontSize, bold);
        var pixels = SceneRenderer.TextPixels(fontSize, scale);
        var (font, spacing) = fonts.Get(bold, pixels);

        foreach (var line in new[] { "Lantern Caves", "Games and tools from our studio. Click one", "1,000,000+ downloads…", "W" })
        {
            var raylib = Raylib.MeasureTextEx(font, line, pixels, spacing).X;
            Assert.Equal(raylib, metrics.Width(line) * scale, 0.05f * pixels);
        }
        Assert.Equal(pixels, metrics.LineHeight * scale, 3);
    }
}
