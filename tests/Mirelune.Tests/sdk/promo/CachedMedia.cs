using Mirelune.DemoServer.Media;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Tests.Sdk.Promo;

/// <summary>Media files in the data folder as the cache leaves them, drawn by the demo server's generators.</summary>
internal static class CachedMedia
{
    // Small and short, so tests decode little; the box scales it to its own texture.
    private static readonly Lazy<byte[]> Clip = new(() => PromoMedia.Video("pixel-pets", 90, 160, 12, 1));

    public static string Video(PromoRig rig, string appname)
    {
        var path = rig.PathOf(appname + "_video.mp4");
        File.WriteAllBytes(path, Clip.Value);
        return path;
    }

    public static string Banner(PromoRig rig, string appname)
    {
        var path = rig.PathOf(appname + "_banner.jpg");
        File.WriteAllBytes(path, PromoMedia.Banner(appname.ToLowerInvariant().Replace(' ', '-')));
        return path;
    }

    public static string Icon(PromoRig rig, string appname)
    {
        var path = rig.PathOf(appname + "_icon.jpg");
        File.WriteAllBytes(path, PromoMedia.Icon(appname.ToLowerInvariant().Replace(' ', '-')));
        return path;
    }

    /// <summary>Overwrites the pictures of a video in place, as a disk fault would, keeping its index.</summary>
    public static void DamagePictures(string path)
    {
        var track = Mp4Reader.ReadVideoTrack(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        file.Position = track.SampleOffset(0);
        file.Write(new byte[file.Length - file.Position]);
    }
}
