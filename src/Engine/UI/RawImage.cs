/*
 * Holds what a picture node is drawn with, sending changes to that through SetDrawn; tap routing
 * reads BlocksTaps separately.
 */
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.UI;

/// <summary>A texture (a downloaded picture, a video's frames) filling its node's rectangle.</summary>
public sealed class RawImage : Component
{
    private Texture? texture;
    private Color color = Color.White;
    private bool preserveAspect;

    public Texture? Texture
    {
        get => texture;
        set => SetDrawn(ref texture, value);
    }

    public Color Color
    {
        get => color;
        set => SetDrawn(ref color, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => SetDrawn(ref preserveAspect, value);
    }

    /// <summary>
    /// Looked up at each tap search, so it bypasses SetDrawn; while true, the enabled picture
    /// catches taps even with no texture, keeping them from siblings beneath.
    /// </summary>
    public bool BlocksTaps { get; set; } = true;
}
