using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI;

/// <summary>A text drawn inside its node's rectangle, wrapped at its width.</summary>
public sealed class Text : Component
{
    public string Content { get; set; } = "";

    /// <summary>Height of a line in UI units.</summary>
    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;
}
