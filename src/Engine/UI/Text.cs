using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.UI;

/// <summary>
/// A text drawn inside its node's rectangle, wrapped at its width. Its lines are laid out once
/// per content, width and metrics, and kept: drawing and layout ask for them every frame.
/// </summary>
public sealed class Text : Component
{
    private string content = "";
    private float fontSize = 48f;
    private Color color = Color.White;
    private TextAlignment alignment = TextAlignment.Center;
    private bool bold;
    private bool wrap = true;
    private int maxLines;
    private TextBlock block = TextBlock.Empty;
    private (string? Content, float Width, TextMetrics? Metrics, bool Wrap, int MaxLines) laidOutFor;

    public string Content
    {
        get => content;
        set => SetDrawn(ref content, value);
    }

    /// <summary>Height of a line in UI units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetDrawn(ref fontSize, value);
    }

    public Color Color
    {
        get => color;
        set => SetDrawn(ref color, value);
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => SetDrawn(ref alignment, value);
    }

    public bool Bold
    {
        get => bold;
        set => SetDrawn(ref bold, value);
    }

    /// <summary>Whether long paragraphs wrap; one that may not ends in "…" where it is too wide.</summary>
    public bool Wrap
    {
        get => wrap;
        set => SetDrawn(ref wrap, value);
    }

    /// <summary>At most this many lines (0: as many as the text needs); the last one shown ends in "…" when text is left over.</summary>
    public int MaxLines
    {
        get => maxLines;
        set => SetDrawn(ref maxLines, value);
    }

    /// <summary>Whether the text, as last laid out, did not fit and shows "…": its whole content belongs in a tooltip.</summary>
    public bool Shortened => block.Shortened;

    /// <summary>The text's lines at this width, with the metrics it is drawn with now.</summary>
    public TextBlock LayOut(float width, ITextMeasure measure)
    {
        var metrics = measure.Metrics(FontSize, Bold);
        var key = (Content, width, metrics, Wrap, MaxLines);
        // The content by reference: a new string of the same text lays out again, which is rare and cheap.
        if (!ReferenceEquals(laidOutFor.Content, Content) || !ReferenceEquals(laidOutFor.Metrics, metrics)
            || laidOutFor.Width != width || laidOutFor.Wrap != Wrap || laidOutFor.MaxLines != MaxLines)
        {
            block = FontSize > 0f ? TextBlock.Layout(Content, width, metrics, Wrap, MaxLines) : TextBlock.Empty;
            laidOutFor = key;
        }
        return block;
    }

    /// <summary>The lines at the width of its own rectangle, with the runtime's metrics.</summary>
    public TextBlock LayOut() =>
        Node.GetComponent<RectTransform>() is { } rect && Node.Runtime is { } runtime
            ? LayOut(rect.WorldRect.Width, runtime.TextMeasure)
            : block;
}
