using System.Runtime.InteropServices;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Video;

/// <summary>Copies a decoded picture (RGBA, top row first) into a frame, scaling when the sizes differ.</summary>
internal static class FramePixels
{
    public static void CopyTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height, VideoFrame frame)
    {
        var source = MemoryMarshal.Cast<byte, Color32>(rgba[..(width * height * 4)]);
        PixelGrid.Scale(source, width, height, frame.Pixels, frame.Width, frame.Height, flip: false);
    }
}
