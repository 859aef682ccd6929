using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Graphics;

/// <summary>A picture cut from a texture (by default the whole of it), as images show it.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectInt? region = null)
    {
        Texture = texture;
        Region = region ?? new RectInt(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; set; } = "";

    public Texture Texture { get; }

    /// <summary>The area of the texture, in pixels from the bottom-left corner.</summary>
    public RectInt Region { get; }

    public Color Tint { get; set; } = Color.White;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the reference still points at a live sprite.</summary>
    public bool IsAlive => !IsDestroyed && Texture.IsAlive;

    public void Destroy()
    {
        IsDestroyed = true;
        FrameRequests.Current?.Redraw();
    }
}
