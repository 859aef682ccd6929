using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Video;

/// <summary>
/// One decoded picture, already in a texture's layout (bottom row first) and at the size it will be
/// shown, so the frame loop only copies it. Buffers are reused from frame to frame.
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
