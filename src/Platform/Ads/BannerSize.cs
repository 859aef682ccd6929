namespace Mirelune.Platform.Ads;

/// <summary>A banner's size in device-independent points, as ad networks state it.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The ordinary phone banner, 320 by 50 points.</summary>
    public static BannerSize Standard { get; } = new(320, 50);
}
