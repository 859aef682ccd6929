using System.Numerics;
using Raylib_cs;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Desktop;

/// <summary>Where the lines of a laid-out text go inside its box, in window pixels.</summary>
internal static class TextLayout
{
    /// <summary>Where each line's top-left corner goes inside the box, in window pixels.</summary>
    public static Vector2 LinePosition(Rectangle box, TextAlignment alignment, float lineWidth, int lineIndex, int lineCount, float fontPixels, float advance)
    {
        var blockHeight = (lineCount - 1) * advance + fontPixels;
        var top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => box.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2f,
        };
        var left = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => box.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => box.X + box.Width - lineWidth,
            _ => box.X + (box.Width - lineWidth) / 2f,
        };
        return new Vector2(MathF.Round(left), MathF.Round(top + lineIndex * advance));
    }
}
