using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Video;

/// <summary>
/// One decoded picture, top row first as decoders give it, at the size it will be shown; the frame
/// loop turns the rows over into the texture's bottom-up order in the copy it makes anyway.
/// Buffers are reused from frame to frame.
/// </summary>
internal sealed class VideoFrame(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color32[] Pixels { get; } = new Color32[width * height];

    /// <summary>Position of the picture in the track.</summary>
    public int Index { get; set; }

    /// <summary>How many times the track had been played through when this picture was decoded.</summary>
    public int Pass { get; set; }
}
