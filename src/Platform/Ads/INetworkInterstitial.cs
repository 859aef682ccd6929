namespace Mirelune.Platform.Ads;

/// <summary>One interstitial of the ad network: loaded once, shown once. Events come on the main thread.</summary>
public interface INetworkInterstitial
{
    string AdUnitId { get; }

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }

    void Load(NetworkAdRequest request);

    void Show();

    event Action? Loaded;

    event Action<NetworkAdError>? FailedToLoad;

    event Action? Opening;

    event Action? Closed;
}
