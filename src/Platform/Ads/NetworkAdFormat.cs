namespace Mirelune.Platform.Ads;

/// <summary>The kinds of ad the ad network serves.</summary>
public enum NetworkAdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}
