/*
 * Lets window tests check drawn colours in a decoded screenshot. At turns canvas positions into
 * pixels through the UI scale, while AssertNearPixel and Count take pixel coordinates directly.
 * The comparisons all go through Near.
 */
using System.Numerics;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;

namespace Mirelune.WindowKit;

/// <summary>Looks at screenshot pixels by canvas position (the PNG's rows decode bottom-up, as the canvas runs).</summary>
internal static class Pixels
{
    /// <summary>
    /// The scaled position is truncated, not rounded: at a scale of 1.5, canvas point (11, 5) reads
    /// pixel (16, 7).
    /// </summary>
    public static Color32 At(Texture shot, UiScale scale, Vector2 canvasPoint) =>
        shot.GetPixel((int)(canvasPoint.X * scale.Scale), (int)(canvasPoint.Y * scale.Scale));

    /// <summary>
    /// Each channel must be within the tolerance by itself, and alpha is not compared.
    /// </summary>
    public static bool Near(Color32 actual, Color32 expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance
        && Math.Abs(actual.G - expected.G) <= tolerance
        && Math.Abs(actual.B - expected.B) <= tolerance;

    public static void AssertNear(Texture shot, UiScale scale, Vector2 canvasPoint, Color32 expected, string what, int tolerance = 6)
    {
        var actual = At(shot, scale, canvasPoint);
        Assert.True(Near(actual, expected, tolerance), $"{what} at canvas {canvasPoint}: expected {expected}, got {actual}");
    }

    public static void AssertNearPixel(Texture shot, Vector2 pixelFromBottom, Color32 expected, string what, int tolerance = 6)
    {
        var actual = shot.GetPixel((int)pixelFromBottom.X, (int)pixelFromBottom.Y);
        Assert.True(Near(actual, expected, tolerance), $"{what} at pixel {pixelFromBottom}: expected {expected}, got {actual}");
    }

    /// <summary>How many pixels of the window rectangle (bottom-left pixel origin) are near the colour.</summary>
    public static int Count(Texture shot, int x0, int y0, int x1, int y1, Color32 color, int tolerance)
    {
        var count = 0;
        // The rectangle is clipped to the shot and its far edges are exclusive: x0 = 10 and x1 =
        // 12 cover columns 10 and 11. An empty or reversed rectangle gives 0.
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                if (Near(shot.GetPixel(x, y), color, tolerance))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
