using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) filling its node's rectangle.</summary>
public sealed class Image : Component
{
    private Sprite? sprite;
    private Color color = Color.White;
    private float cornerRadius;
    private bool preserveAspect;

    public Sprite? Sprite
    {
        get => sprite;
        set => SetDrawn(ref sprite, value);
    }

    /// <summary>The tint, multiplied into the sprite, or the fill colour without one.</summary>
    public Color Color
    {
        get => color;
        set => SetDrawn(ref color, value);
    }

    /// <summary>Rounded corners in UI units, for plain-colour panels and buttons.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => SetDrawn(ref cornerRadius, value);
    }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => SetDrawn(ref preserveAspect, value);
    }

    /// <summary>Whether taps on it stop here instead of reaching what lies beneath.</summary>
    public bool BlocksTaps { get; set; } = true;
}
