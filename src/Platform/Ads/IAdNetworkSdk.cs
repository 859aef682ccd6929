namespace Mirelune.Platform.Ads;

/// <summary>
/// An ad-network SDK serving banners, interstitials, rewarded and app-open ads by ad-unit id.
/// Ads may be requested before the SDK has finished starting. Events and completions come on the
/// main thread.
/// </summary>
public interface IAdNetworkSdk
{
    /// <summary>Starts the SDK; <paramref name="ready"/> runs once it has.</summary>
    void Start(Action ready);

    INetworkBanner CreateBanner(string adUnitId, BannerSize size, BannerPosition position);

    INetworkInterstitial CreateInterstitial(string adUnitId);

    INetworkRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>Loads an app-open ad; <paramref name="completed"/> gets the ad, or the error when none loaded.</summary>
    void LoadAppOpenAd(string adUnitId, AdOrientation orientation, NetworkAdRequest request, Action<INetworkAppOpenAd?, NetworkAdError?> completed);
}
