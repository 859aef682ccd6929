using System.Text;

namespace Mirelune.Engine.UI;

/// <summary>
/// A text broken into the lines it is drawn as at one width: wrapped at spaces (inside a word
/// only when the word alone is wider than the line), and, where it has more lines than it may
/// show or a line that may not wrap is too wide, the last line shown ends in "…". Every
/// character is measured once, so a text of any length costs one pass.
/// </summary>
public sealed class TextBlock
{
    /// <summary>The advance from one line to the next, as a share of the line's height.</summary>
    public const float LineSpacing = 1.15f;

    public const string Ellipsis = "…";

    public static readonly TextBlock Empty = new([], [], 0f, 0f, false);

    private TextBlock(string[] lines, float[] widths, float lineHeight, float lineAdvance, bool shortened)
    {
        Lines = lines;
        Widths = widths;
        LineHeight = lineHeight;
        LineAdvance = lineAdvance;
        Shortened = shortened;
    }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>Each line's drawn width, canvas units.</summary>
    public IReadOnlyList<float> Widths { get; }

    public float LineHeight { get; }

    public float LineAdvance { get; }

    /// <summary>Whether some of the text did not fit and a line ends in "…".</summary>
    public bool Shortened { get; }

    /// <summary>From the first line's top to the last one's bottom; 0 for no lines.</summary>
    public float Height => Lines.Count == 0 ? 0f : (Lines.Count - 1) * LineAdvance + LineHeight;

    /// <summary>The widest line.</summary>
    public float Width => Widths.Count == 0 ? 0f : Widths.Max();

    /// <summary>Where the lines are drawn inside a box (canvas units, y up), as the alignment places the block.</summary>
    public UiRect Bounds(UiRect box, TextAlignment alignment)
    {
        var height = Height;
        var width = Width;
        var y = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => box.YMax - height,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => box.Y,
            _ => box.Y + (box.Height - height) / 2f,
        };
        var x = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => box.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => box.XMax - width,
            _ => box.X + (box.Width - width) / 2f,
        };
        return new UiRect(x, y, width, height);
    }

    /// <summary>
    /// Lays the text out at most <paramref name="maxWidth"/> wide: with <paramref name="wrap"/>
    /// each paragraph (a newline starts one) takes as many lines as it needs, without it one line
    /// each; <paramref name="maxLines"/> above 0 caps the lines in all.
    /// </summary>
    public static TextBlock Layout(string content, float maxWidth, TextMetrics metrics, bool wrap = true, int maxLines = 0)
    {
        if (string.IsNullOrEmpty(content) || !(maxWidth > 0f))
        {
            return Empty;
        }
        var lines = new List<string>();
        var shortened = false;
        var paragraphs = content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var p = 0; p < paragraphs.Length && !shortened; p++)
        {
            var paragraph = paragraphs[p];
            var start = 0;
            while (true)
            {
                var lastAllowed = maxLines > 0 && lines.Count == maxLines - 1;
                var rest = paragraph.AsSpan(start);
                var moreAfter = p < paragraphs.Length - 1;
                if (!wrap || lastAllowed)
                {
                    if (Fits(rest, maxWidth, metrics) && !(lastAllowed && moreAfter))
                    {
                        lines.Add(rest.ToString());
                    }
                    else
                    {
                        lines.Add(Shorten(rest, maxWidth, metrics));
                        shortened = true;
                    }
                    break;
                }
                var (end, next) = Break(paragraph, start, maxWidth, metrics);
                lines.Add(paragraph[start..end]);
                if (next >= paragraph.Length)
                {
                    break;
                }
                start = next;
            }
        }
        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            widths[i] = metrics.Width(lines[i]);
        }
        return new TextBlock([.. lines], widths, metrics.LineHeight, metrics.LineAdvance, shortened);
    }

    /// <summary>
    /// Where the line that starts at <paramref name="start"/> ends, and where the next one starts:
    /// after the last space that still fits, or inside a word wider than the whole line.
    /// </summary>
    private static (int End, int Next) Break(string paragraph, int start, float maxWidth, TextMetrics metrics)
    {
        var width = 0f;
        var lastSpace = -1;
        var i = start;
        while (i < paragraph.Length)
        {
            Rune.DecodeFromUtf16(paragraph.AsSpan(i), out var rune, out var used);
            var grown = width + (i > start ? metrics.Spacing : 0f) + metrics.Advance(rune);
            if (rune.Value == ' ')
            {
                lastSpace = i;
            }
            else if (grown > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    return (TrimEnd(paragraph, start, lastSpace), SkipSpaces(paragraph, lastSpace));
                }
                return (i, i);
            }
            width = grown;
            i += used;
        }
        return (paragraph.Length, paragraph.Length);
    }

    /// <summary>Whether the whole text fits the width; stops measuring as soon as it does not.</summary>
    private static bool Fits(ReadOnlySpan<char> text, float maxWidth, TextMetrics metrics)
    {
        var width = 0f;
        var first = true;
        foreach (var rune in text.EnumerateRunes())
        {
            width += (first ? 0f : metrics.Spacing) + metrics.Advance(rune);
            first = false;
            if (width > maxWidth)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>As much of the text as fits with "…" after it (only "…" when nothing does).</summary>
    private static string Shorten(ReadOnlySpan<char> text, float maxWidth, TextMetrics metrics)
    {
        var room = maxWidth - metrics.Width(Ellipsis) - metrics.Spacing;
        var width = 0f;
        var fits = 0;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            width += (i > 0 ? metrics.Spacing : 0f) + metrics.Advance(rune);
            if (width > room)
            {
                break;
            }
            i += used;
            fits = i;
        }
        return string.Concat(text[..fits].TrimEnd(' '), Ellipsis);
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ')
        {
            end--;
        }
        return end;
    }

    private static int SkipSpaces(string s, int i)
    {
        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }
        return i;
    }
}
