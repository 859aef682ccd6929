using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) filling its node's rectangle.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>The tint, multiplied into the sprite, or the fill colour without one.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Rounded corners in UI units, for plain-colour panels and buttons.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether taps on it stop here instead of reaching what lies beneath.</summary>
    public bool BlocksTaps { get; set; } = true;
}
