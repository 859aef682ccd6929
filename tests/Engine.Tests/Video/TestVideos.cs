using Mirelune.DemoServer.Media;

namespace Mirelune.Engine.Tests.Video;

/// <summary>
/// Small Motion JPEG files written by the demo server's own MP4 writer, in which every picture
/// is one flat grey whose level says which frame it is, so a test can tell frames apart after
/// JPEG's rounding.
/// </summary>
internal static class TestVideos
{
    public const int Width = 32;
    public const int Height = 48;

    private const int FirstLevel = 20;
    private const int LevelStep = 6;

    /// <summary>At most this many frames keep their levels apart.</summary>
    public const int MaxFrames = (255 - FirstLevel) / LevelStep;

    public static byte[] Pictures(int index)
    {
        var picture = new Raster(Width, Height);
        var level = (byte)(FirstLevel + index * LevelStep);
        picture.FillRect(0, 0, Width, Height, new Rgb(level, level, level));
        return JpegEncoder.Encode(picture, 95);
    }

    public static byte[] Mp4(int frames, int framesPerSecond) =>
        MotionJpegMp4Writer.Write(Width, Height, framesPerSecond, Enumerable.Range(0, frames).Select(Pictures).ToArray());

    /// <summary>The frame a decoded pixel's red level stands for.</summary>
    public static int FrameOf(byte red) => (int)Math.Round((red - FirstLevel) / (double)LevelStep);

    public static string Write(string folder, string name, byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
