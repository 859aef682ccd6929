namespace Mirelune.Engine.Graphics;

/// <summary>
/// A texture that something draws into (the video player's frames). It holds pixels only while
/// created; a released one keeps its size and can be created again.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
        : base(width, height)
    {
    }

    public bool IsCreated { get; private set; }

    public void Create()
    {
        if (!IsCreated)
        {
            IsCreated = true;
            Apply();
        }
    }

    public new void Release()
    {
        IsCreated = false;
        DiscardContents();
    }

    /// <summary>Clears the pixels to transparent.</summary>
    public void DiscardContents()
    {
        Pixels.Clear();
        Apply();
    }
}
