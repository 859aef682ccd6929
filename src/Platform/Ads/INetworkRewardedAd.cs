namespace Mirelune.Platform.Ads;

/// <summary>One rewarded ad of the ad network: loaded once, shown once. Events come on the main thread.</summary>
public interface INetworkRewardedAd
{
    string AdUnitId { get; }

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }

    void Load(NetworkAdRequest request);

    void Show();

    event Action? Loaded;

    event Action<NetworkAdError>? FailedToLoad;

    event Action? Opening;

    event Action<NetworkAdError>? FailedToShow;

    /// <summary>The ad was watched to its end; it comes before <see cref="Closed"/>.</summary>
    event Action<EarnedReward>? UserEarnedReward;

    event Action? Closed;
}
