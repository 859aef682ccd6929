using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI;

/// <summary>A texture (a downloaded picture, a video's frames) filling its node's rectangle.</summary>
public sealed class RawImage : Component
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool PreserveAspect { get; set; }

    public bool BlocksTaps { get; set; } = true;
}
