using System.Text;

namespace Mirelune.Engine.UI;

/// <summary>
/// How text of one size and weight is drawn right now, in canvas units: the advance of each
/// character, the gap added between characters and the height of a line. Widths add up, so a
/// line is measured once, character by character, and never again while it stays the same.
/// </summary>
public abstract class TextMetrics
{
    /// <summary>The height of one drawn line (the font's size on screen), in canvas units.</summary>
    public abstract float LineHeight { get; }

    /// <summary>Canvas units added between two characters, beyond their advances.</summary>
    public abstract float Spacing { get; }

    /// <summary>The advance of one character, in canvas units.</summary>
    public abstract float Advance(Rune character);

    /// <summary>From one line's top to the next one's.</summary>
    public float LineAdvance => LineHeight * TextBlock.LineSpacing;

    /// <summary>The drawn width of a whole run of text.</summary>
    public float Width(ReadOnlySpan<char> text)
    {
        var width = 0f;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune);
            count++;
        }
        return count == 0 ? 0f : width + (count - 1) * Spacing;
    }
}
