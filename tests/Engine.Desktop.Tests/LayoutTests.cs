/*
 * Checks the pure calculations behind the window: UiScale's mapping between canvas and window,
 * text size and line placement, key mapping, and the winding test for meshes. Each test calls
 * static functions or plain values with fixed numbers, so none depends on another or on a display.
 * Canvas y runs up from the bottom and window y runs down from the top, which is why many expected
 * values look flipped.
 */
using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Rectangle = Raylib_cs.Rectangle;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>The host's arithmetic, no window needed.</summary>
public sealed class LayoutTests
{
    [Fact]
    public void Portrait_window_scales_the_reference_canvas_and_flips_y()
    {
        // 450 / 1080 and 800 / 1920 are the same ratio, so neither side of the canvas has to grow.
        var scale = UiScale.ForWindow(450, 800);
        Assert.Equal(450f / 1080f, scale.Scale, 5);
        Assert.Equal(1080f, scale.Canvas.X, 3);
        Assert.Equal(1920f, scale.Canvas.Y, 3);
        Assert.Equal(new Vector2(0, 1920), scale.WindowToCanvas(Vector2.Zero));
        var bottomRight = scale.WindowToCanvas(new Vector2(450, 800));
        Assert.Equal(1080f, bottomRight.X, 3);
        Assert.Equal(0f, bottomRight.Y, 3);
        // The box's top edge is 1820 + 100 = 1920, the top of the canvas, so its window y is 0; a
        // UiRect starts at its bottom edge, a window box at its top.
        var box = scale.ToWindow(new UiRect(0, 1820, 1080, 100));
        Assert.Equal(0f, box.Y, 3);
        Assert.Equal(100f * 450f / 1080f, box.Height, 3);
    }

    [Fact]
    public void Wide_or_tall_windows_widen_one_side_of_the_canvas()
    {
        var wide = UiScale.ForWindow(1600, 900);
        Assert.Equal(900f / 1920f, wide.Scale, 5);
        Assert.Equal(1920f, wide.Canvas.Y, 3);
        // The height limits the scale to 0.46875, so the canvas becomes 1600 / 0.46875, about 3413
        // units wide.
        Assert.Equal(1600f / (900f / 1920f), wide.Canvas.X, 2);

        var tall = UiScale.ForWindow(400, 880);
        Assert.Equal(1080f, tall.Canvas.X, 3);
        // The width limits the scale here, giving a height of 880 / (400 / 1080) = 2376 units,
        // just under the 2400 that 20:9 allows.
        Assert.Equal(880f / (400f / 1080f), tall.Canvas.Y, 2);
        var back = tall.CanvasToWindow(tall.WindowToCanvas(new Vector2(200, 500)));
        Assert.True(Vector2.Distance(back, new Vector2(200, 500)) < 1e-3f, $"round trip gave {back}");

        // Taller than 20:9, the canvas stops growing and sits centred between two bands.
        var taller = UiScale.ForWindow(300, 900);
        Assert.Equal(1080f * UiScale.MaxTallness, taller.Canvas.Y, 2);
        // Unlimited, the canvas would be 3240 units tall; held to 2400 it covers about 667 of the
        // 900 pixels, leaving a band of about 117 above and below.
        var band = (900f - taller.Canvas.Y * taller.Scale) / 2f;
        Assert.Equal(new Vector2(0f, band), taller.Offset);
        Assert.Equal(taller.Canvas.Y, taller.WindowToCanvas(new Vector2(0, band)).Y, 2);
        Assert.Equal(0f, taller.WindowToCanvas(new Vector2(0, 900 - band)).Y, 2);
        var box = taller.ToWindow(new UiRect(0, 0, 1080, taller.Canvas.Y));
        Assert.Equal((band, 300f), (box.Y, box.Width));
    }

    /// <summary>
    /// The last row shows that the lower limit does not apply to size zero, which stays zero.
    /// </summary>
    [Theory]
    [InlineData(48f, 450f / 1080f, 20f)] // scaled as it is
    [InlineData(26f, 300f / 1080f, SceneRenderer.MinTextPixels)] // would be 7.2 px: never below 12
    [InlineData(0f, 0.5f, 0f)]
    public void Text_is_drawn_scaled_but_never_below_12_pixels(float fontSize, float scale, float pixels)
    {
        Assert.Equal(pixels, SceneRenderer.TextPixels(fontSize, scale), 3);
    }

    [Fact]
    public void Escape_is_the_back_key_and_letters_map_to_character_codes()
    {
        Assert.Equal(Key.Escape, KeyMap.ToKey(KeyboardKey.Escape));
        Assert.Equal(27, (int)KeyMap.ToKey(KeyboardKey.Escape));
        Assert.Equal(Key.A, KeyMap.ToKey(KeyboardKey.A));
        Assert.Equal(Key.Z, KeyMap.ToKey(KeyboardKey.Z));
        Assert.Equal(Key.Enter, KeyMap.ToKey(KeyboardKey.KpEnter));
        Assert.Equal(Key.None, KeyMap.ToKey(KeyboardKey.F5));
        // Checks the map from the other side: each engine key except None must be reachable from
        // some keyboard key, so a new Key value without a mapping fails here.
        var mapped = KeyMap.All.Select(p => p.Key).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, mapped));
    }

    [Fact]
    public void Lines_are_placed_by_the_nine_alignments()
    {
        var box = new Rectangle(100, 200, 300, 100);
        Assert.Equal(new Vector2(100, 200), TextLayout.LinePosition(box, TextAlignment.TopLeft, 50, 0, 1, 20, 23));
        // Centred: x = 100 + (300 - 50) / 2 = 225 and y = 200 + (100 - 20) / 2 = 240.
        Assert.Equal(new Vector2(225, 240), TextLayout.LinePosition(box, TextAlignment.Center, 50, 0, 1, 20, 23));
        Assert.Equal(new Vector2(350, 280), TextLayout.LinePosition(box, TextAlignment.BottomRight, 50, 0, 1, 20, 23));
        // Two lines of 20 pixels, 23 apart, centred as a block of 43.
        Assert.Equal(new Vector2(100, 228), TextLayout.LinePosition(box, TextAlignment.Left, 50, 0, 2, 20, 23));
        // The block starts at 200 + (100 - 43) / 2 = 228.5 and the second line at 251.5. The
        // expected 228 and 252 fit rounding each line's position to a whole pixel, halves to even;
        // rounding down would give 251 here.
        Assert.Equal(new Vector2(350, 252), TextLayout.LinePosition(box, TextAlignment.Right, 50, 1, 2, 20, 23));
    }

    [Fact]
    public void Clockwise_meshes_are_recognised_by_their_normals()
    {
        Vector3[] positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        Vector2[] uvs = [Vector2.Zero, Vector2.UnitX, new Vector2(0f, 1f)];
        Vector3[] towardsViewer = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        // Corners 0, 1, 2 have the cross product X × Y = +Z, which agrees with the normals.
        // Swapping the last two indices turns it to -Z, against the same normals, and that makes
        // the second mesh clockwise.
        Assert.False(GpuMeshCache.WindsClockwise(new Mesh("ccw", positions, uvs, towardsViewer, [0, 1, 2])));
        Assert.True(GpuMeshCache.WindsClockwise(new Mesh("cw", positions, uvs, towardsViewer, [0, 2, 1])));
    }
}
