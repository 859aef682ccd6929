namespace Mirelune.Engine.Graphics;

/// <summary>
/// A PNG or JPEG file whose header one of the decoders has read: its declared size, the sizes
/// the decoder gives by itself, and the decode. Holds the caller's pinned bytes, so it lives
/// only inside the call that opened it.
/// </summary>
internal abstract class EncodedPicture : IDisposable
{
    protected EncodedPicture(ImageHeader header) => Header = header;

    public ImageHeader Header { get; }

    /// <summary>The smallest size the decoder gives by itself that is at least the wanted one.</summary>
    public abstract (int Width, int Height) SizeAtLeast(int width, int height);

    /// <summary>Decodes top row first into the first width x height pixels of <paramref name="target"/>; false with a reason.</summary>
    public abstract bool TryDecode((int Width, int Height) size, Span<Color32> target, out string? error);

    public virtual void Dispose()
    {
    }
}
