using System.Runtime.InteropServices;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Video;

/// <summary>Copies a decoded picture (RGBA, top row first) into a frame, scaling when the sizes differ.</summary>
internal static class FramePixels
{
    public static void CopyTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height, VideoFrame frame)
    {
        var source = MemoryMarshal.Cast<byte, Color32>(rgba[..(width * height * 4)]);
        Scale(source, width, height, frame.Pixels, frame.Width, frame.Height, flip: false);
    }

    /// <summary>
    /// Nearest-neighbour copy from one pixel grid to another; with <paramref name="flip"/> the
    /// source's rows run top-down and the target's bottom-up.
    /// </summary>
    public static void Scale(ReadOnlySpan<Color32> source, int width, int height, Span<Color32> target, int targetWidth, int targetHeight, bool flip)
    {
        for (var row = 0; row < targetHeight; row++)
        {
            var sourceRow = (int)((long)row * height / targetHeight);
            var targetRow = flip ? targetHeight - 1 - row : row;
            var from = source.Slice(sourceRow * width, width);
            var to = target.Slice(targetRow * targetWidth, targetWidth);
            if (width == targetWidth)
            {
                from.CopyTo(to);
                continue;
            }
            for (var x = 0; x < targetWidth; x++)
            {
                to[x] = from[(int)((long)x * width / targetWidth)];
            }
        }
    }
}
