using System.Numerics;
using System.Text;
using Raylib_cs;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Desktop;

/// <summary>Breaks a text into lines that fit a width (at spaces, or inside a word too long for a line).</summary>
internal static class TextLayout
{
    /// <summary>The advance from one line to the next, as a share of the font size.</summary>
    public const float LineSpacing = 1.15f;

    public static List<string> Wrap(string content, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    current.Clear().Append(candidate);
                    continue;
                }
                if (current.Length > 0)
                {
                    lines.Add(current.ToString());
                    current.Clear();
                }
                if (measure(word) <= maxWidth)
                {
                    current.Append(word);
                    continue;
                }
                // A word wider than the line: as many characters as fit on each line.
                foreach (var ch in word)
                {
                    if (current.Length > 0 && measure(current.ToString() + ch) > maxWidth)
                    {
                        lines.Add(current.ToString());
                        current.Clear();
                    }
                    current.Append(ch);
                }
            }
            lines.Add(current.ToString());
        }
        return lines;
    }

    /// <summary>Where each line's top-left corner goes inside the box, in window pixels.</summary>
    public static Vector2 LinePosition(Rectangle box, TextAlignment alignment, float lineWidth, int lineIndex, int lineCount, float fontPixels)
    {
        var advance = fontPixels * LineSpacing;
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
