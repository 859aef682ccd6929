namespace Mirelune.DemoServer.Media;

/// <summary>The promotion files of one app, drawn from its scene: a looping video, a banner and an icon.</summary>
public static class PromoMedia
{
    public const int VideoWidth = 360;
    public const int VideoHeight = 640;
    public const int VideoFramesPerSecond = 24;
    public const double VideoSeconds = 3;

    public const int BannerWidth = 640;
    public const int BannerHeight = 320;
    public const int IconSize = 256;

    /// <summary>An MP4 file of Motion JPEG pictures, one loop of the app's scene.</summary>
    public static byte[] Video(
        string slug,
        int width = VideoWidth,
        int height = VideoHeight,
        int framesPerSecond = VideoFramesPerSecond,
        double seconds = VideoSeconds)
    {
        var scene = PromoScene.For(slug);
        var count = Math.Max(1, (int)Math.Round(seconds * framesPerSecond));
        var pictures = new byte[count][];
        Parallel.For(0, count, i =>
        {
            var frame = new Raster(width, height);
            scene.Draw(frame, i / (double)count);
            pictures[i] = JpegEncoder.Encode(frame);
        });
        return MotionJpegMp4Writer.Write(width, height, framesPerSecond, pictures);
    }

    /// <summary>A landscape JPEG: a still of the scene with a strip in the app's colour along the bottom.</summary>
    public static byte[] Banner(string slug)
    {
        var scene = PromoScene.For(slug);
        var picture = new Raster(BannerWidth, BannerHeight);
        scene.Draw(picture, 0.3);
        picture.FillRect(0, BannerHeight * 0.82, BannerWidth, BannerHeight * 0.18, scene.Accent.Scale(0.55), 0.85);
        var play = BannerHeight * 0.06;
        var cx = BannerWidth - play * 2.5;
        var cy = BannerHeight * 0.91;
        picture.FillCircle(cx, cy, play * 1.5, new Rgb(255, 255, 255));
        picture.FillPolygon([(cx - play * 0.45, cy - play * 0.7), (cx + play * 0.75, cy), (cx - play * 0.45, cy + play * 0.7)], scene.Accent.Scale(0.55));
        return JpegEncoder.Encode(picture);
    }

    /// <summary>A square JPEG: the scene inside a rounded frame of the app's colour, on white.</summary>
    public static byte[] Icon(string slug)
    {
        var scene = PromoScene.For(slug);
        var art = new Raster(IconSize, IconSize);
        scene.Draw(art, 0.15);

        var icon = new Raster(IconSize, IconSize);
        icon.FillRect(0, 0, IconSize, IconSize, new Rgb(255, 255, 255));
        icon.FillRoundedRect(0, 0, IconSize, IconSize, IconSize * 0.22, scene.Accent);
        var inset = IconSize / 16;
        var mask = new Raster(IconSize, IconSize);
        mask.FillRoundedRect(inset, inset, IconSize - 2 * inset, IconSize - 2 * inset, IconSize * 0.18, new Rgb(255, 255, 255));
        for (var i = 0; i < icon.Pixels.Length; i++)
        {
            if (mask.Pixels[i - i % 3] == 255)
            {
                icon.Pixels[i] = art.Pixels[i];
            }
        }
        return JpegEncoder.Encode(icon);
    }
}
