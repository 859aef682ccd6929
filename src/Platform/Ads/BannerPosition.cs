namespace Mirelune.Platform.Ads;

/// <summary>The screen edge a banner sits on.</summary>
public enum BannerPosition
{
    Bottom,
    Top,
}
