namespace Mirelune.Platform.Ads;

/// <summary>
/// An ad-mediation SDK: one banner, interstitials and rewarded videos, chosen among its networks.
/// Every event is raised on the main thread.
/// </summary>
public interface IMediationSdk
{
    /// <summary>The version of the SDK's engine plug-in.</summary>
    string PluginVersion { get; }

    /// <summary>Starts the SDK for the app with this key; from then on it keeps a rewarded video available by itself.</summary>
    void Start(string appKey);

    /// <summary>Writes a report of the SDK's set-up to the debug log.</summary>
    void CheckIntegration();

    /// <summary>Loads a banner, replacing any other; once loaded it goes on screen by itself.</summary>
    void LoadBanner(BannerSize size, BannerPosition position);

    void DestroyBanner();

    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    bool IsRewardedVideoAvailable { get; }

    void ShowRewardedVideo();

    /// <summary>Tells the SDK that the app went to the background (true) or came back (false).</summary>
    void SetAppPaused(bool paused);

    event Action? RewardedVideoOpened;

    event Action? RewardedVideoClosed;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoStarted;

    event Action? RewardedVideoEnded;

    /// <summary>The video was watched to its end and its reward is due.</summary>
    event Action<RewardPlacement>? RewardedVideoRewarded;

    event Action<MediationError>? RewardedVideoShowFailed;

    event Action<RewardPlacement>? RewardedVideoClicked;

    event Action? InterstitialReady;

    event Action<MediationError>? InterstitialLoadFailed;

    event Action? InterstitialShowSucceeded;

    event Action<MediationError>? InterstitialShowFailed;

    event Action? InterstitialClicked;

    event Action? InterstitialOpened;

    event Action? InterstitialClosed;

    event Action? BannerLoaded;

    event Action<MediationError>? BannerLoadFailed;

    event Action? BannerClicked;

    /// <summary>A tapped banner opened a page over the app.</summary>
    event Action? BannerScreenPresented;

    event Action? BannerScreenDismissed;

    /// <summary>A tapped banner sent the user out of the app.</summary>
    event Action? BannerLeftApplication;
}
