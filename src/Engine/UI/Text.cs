using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI;

/// <summary>A text drawn inside its node's rectangle, wrapped at its width.</summary>
public sealed class Text : Component
{
    private string content = "";
    private float fontSize = 48f;
    private Color color = Color.White;
    private TextAlignment alignment = TextAlignment.Center;
    private bool bold;
    private bool wrap = true;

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

    public bool Wrap
    {
        get => wrap;
        set => SetDrawn(ref wrap, value);
    }
}
