using System.Collections;
using System.Globalization;
using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Net;
using Mirelune.Platform.Ads;
using ZelvanSdk;

/// <summary>
/// The ad-network manager: banner, interstitial, rewarded and app-open ads, each format with an
/// ordered list of ad-unit ids and an index that moves on at each failure, so later ids are
/// fallbacks. App-open ads show as soon as they load, and only with the user's consent (after a
/// decline or before an answer none is asked for). A reachability probe reloads interstitial
/// and rewarded ads when the connection comes back. It must be created before the configuration
/// service, which calls <see cref="SetUp"/> from its own creation step, and it lives across scenes.
/// </summary>
public sealed class AdmobManager : Component
{
    private static readonly PerRuntime<AdmobManager?> InstancePerRuntime = new();

    public static AdmobManager? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    public INetworkBanner? bannerView;

    public INetworkInterstitial? interstitial;

    public INetworkRewardedAd? rewardedAd;

    private bool isNetConnected;

    /// <summary>Set in the scene; the configuration never replaces it.</summary>
    public List<string> BannerAdsIds = [];

    public List<string> IntrestitialAdsIds = [];

    public List<string> RewardAdsIds = [];

    public List<string> AppOpenAdsIds = [];

    public int BannerIdIndex;

    public int IntrestitialIdIndex;

    public int RewardIdIndex;

    public int AppOpenIdIndex;

    private INetworkAppOpenAd? ad;

    private bool isShowingAd;

    // An app-open ad was asked to show and has not yet said whether it is on screen: a second ad
    // that loads in the same frame must not be shown over it.
    private bool presentPending;

    private static readonly PerRuntime<VideoFor> VideoForPerRuntime = new();

    /// <summary>What the last <see cref="ShowRewardVideo(VideoFor)"/> was for; nothing reads it yet.</summary>
    public static VideoFor _videoFor { get => VideoForPerRuntime.Value; set => VideoForPerRuntime.Value = value; }

    /// <summary>The page the reachability probe fetches; a page that always answers when the network is up.</summary>
    public string ProbeUrl = "";

    private IAdNetworkSdk? network;
    private bool reportedMissingNetwork;

    // An app-open ad was asked for before consent was given; it is asked for once consent comes.
    private bool appOpenAwaitsConsent;

    private static bool PersonalAdsAllowed => ZelvanSdkManager.Instance?.AdConsent == AdConsent.Personalised;

    private bool IsAdAvailable => ad is not null;

    /// <summary>The registered ad network, or null (said once in the log) when the host has none.</summary>
    private IAdNetworkSdk? Network
    {
        get
        {
            network ??= Runtime.Services.TryGet<IAdNetworkSdk>();
            if (network is null && !reportedMissingNetwork)
            {
                reportedMissingNetwork = true;
                Log.Warning("No ad network is registered with the host: AdmobManager requests no ads.");
            }
            return network;
        }
    }

    protected override void OnCreated()
    {
        if (Instance is null)
        {
            Instance = this;
            Runtime.KeepAcrossScenes(Node);
        }
        else
        {
            Node.Destroy();
        }
    }

    protected override void OnFirstRun()
    {
        // A later copy is on its way out at the end of this frame and must not start anything.
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }
        // Nothing waits for the network to be ready: it accepts requests made before.
        Network?.Start(static () => { });
        CallRepeating(nameof(CheckNet), 1f, 10f);
        if (ZelvanSdkManager.Instance is { } sdk)
        {
            sdk.PrivacyChoiceChanged += OnPrivacyChoiceChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (ZelvanSdkManager.Instance is { } sdk)
        {
            sdk.PrivacyChoiceChanged -= OnPrivacyChoiceChanged;
        }
    }

    private void OnPrivacyChoiceChanged()
    {
        if (PersonalAdsAllowed)
        {
            if (appOpenAwaitsConsent)
            {
                appOpenAwaitsConsent = false;
                RequestAppOpenAds();
            }
            return;
        }
        // A loaded app-open ad was asked for with consent; without it, it is never shown.
        if (!isShowingAd)
        {
            ad = null;
        }
    }

    /// <summary>Takes the ad-unit id lists of the current configuration and requests the first ads.</summary>
    public void SetUp()
    {
        if (ZelvanSdkManager.Instance?.crossPromoAssetsRoot is not { } config)
        {
            Log.Error("AdmobManager.SetUp needs the configuration service's record; no ad-unit ids were taken.");
            return;
        }

        // The lists are the record's own, so removing the empty ids below cleans the record too.
        AppOpenAdsIds = ListOrEmpty(config.AdmobAppOpenAdsID, "AdmobAppOpenAdsID");
        IntrestitialAdsIds = ListOrEmpty(config.AdmobIntrestitialAdsID, "AdmobIntrestitialAdsID");
        RewardAdsIds = ListOrEmpty(config.AdmobRewardAdsID, "AdmobRewardAdsID");

        RemoveEmptyIds(AppOpenAdsIds);
        RemoveEmptyIds(BannerAdsIds);
        RemoveEmptyIds(IntrestitialAdsIds);
        RemoveEmptyIds(RewardAdsIds);

        RequestAppOpenAds();
        RequestInterstitial();
    }

    public void RequestBanner()
    {
        if (BannerIdIndex >= BannerAdsIds.Count || Network is not { } sdk)
        {
            return;
        }
        bannerView = sdk.CreateBanner(BannerAdsIds[BannerIdIndex], BannerSize.Standard, BannerPosition.Bottom);
        bannerView.Load(new NetworkAdRequest());
    }

    public void DestrotyBannerAd() => bannerView?.Destroy();

    public void HideBannerAd() => bannerView?.Hide();

    public void UnHideBannerAd() => bannerView?.Show();

    public void RequestAppOpenAds()
    {
        if (!PersonalAdsAllowed)
        {
            if (!appOpenAwaitsConsent)
            {
                Log.Info("The app-open ad is not asked for: it needs the user's consent.");
            }
            appOpenAwaitsConsent = true;
            return;
        }
        if (IsAdAvailable && !isShowingAd)
        {
            ShowAppOpenAdIfAvailable();
            return;
        }
        if (AppOpenIdIndex >= AppOpenAdsIds.Count || Network is not { } sdk)
        {
            return;
        }
        sdk.LoadAppOpenAd(AppOpenAdsIds[AppOpenIdIndex], AdOrientation.Portrait, new NetworkAdRequest(), OnAppOpenAdLoaded);
    }

    public void ShowAppOpenAdIfAvailable()
    {
        if (ad is not { } held || isShowingAd || presentPending || !PersonalAdsAllowed)
        {
            return;
        }
        presentPending = true;
        held.Dismissed += HandleAdDidDismissFullScreenContent;
        held.FailedToPresent += HandleAdFailedToPresentFullScreenContent;
        held.Presented += HandleAdDidPresentFullScreenContent;
        held.ImpressionRecorded += HandleAdDidRecordImpression;
        held.Paid += HandlePaidEvent;
        held.Show();
    }

    public void RequestInterstitial()
    {
        if (interstitial is { IsLoaded: true })
        {
            return;
        }
        if (IntrestitialIdIndex >= IntrestitialAdsIds.Count || Network is not { } sdk)
        {
            return;
        }
        interstitial = sdk.CreateInterstitial(IntrestitialAdsIds[IntrestitialIdIndex]);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opening += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.Load(new NetworkAdRequest());
    }

    public void ShowInterstrial()
    {
        if (interstitial is not { IsLoaded: true } loaded)
        {
            RequestInterstitial();
            return;
        }
        loaded.Show();
        CallLater(nameof(RequestInterstitial), 10f);
    }

    public void RequestRewardAd()
    {
        if (rewardedAd is { IsLoaded: true })
        {
            return;
        }
        if (RewardIdIndex >= RewardAdsIds.Count || Network is not { } sdk)
        {
            return;
        }
        rewardedAd = sdk.CreateRewardedAd(RewardAdsIds[RewardIdIndex]);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(new NetworkAdRequest());
    }

    public void ShowRewardVideo()
    {
        if (rewardedAd is { IsLoaded: true } loaded)
        {
            loaded.Show();
            CallLater(nameof(RequestRewardAd), 5f);
        }
        else
        {
            CallLater(nameof(RequestRewardAd), 1f);
        }
    }

    public void ShowRewardVideo(VideoFor v)
    {
        _videoFor = v;
        if (rewardedAd is null)
        {
            CallLater(nameof(RequestRewardAd), 1f);
        }
        else if (rewardedAd.IsLoaded)
        {
            rewardedAd.Show();
            CallLater(nameof(RequestRewardAd), 1f);
        }
    }

    public void HandleOnAdLoaded() => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(NetworkAdError error)
    {
        IntrestitialIdIndex++;
        CallLater(nameof(RequestInterstitial), 2f);
        Log.Info("HandleFailedToReceiveAd event received with message: " + error);
    }

    public void HandleOnAdOpened() => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed() => Log.Info("HandleAdClosed event received");

    public void HandleRewardedAdLoaded() => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(NetworkAdError error)
    {
        RewardIdIndex++;
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + error);
    }

    public void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(NetworkAdError error) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + error.Message);

    public void HandleRewardedAdClosed() => Log.Info("HandleRewardedAdClosed event received");

    /// <summary>The ad was watched to its end: the mediation controller's reward step for its purpose.</summary>
    public void HandleUserEarnedReward(EarnedReward reward)
    {
        if (ZelvanAd.Instance is not { } ads)
        {
            Log.Error("A rewarded ad was watched, but there is no ZelvanAd to grant its reward.");
            return;
        }
        ads.RecordEarnedReward();
        ads.GiveRewardToUser();
    }

    /// <summary>The repeating probe: is the internet reachable?</summary>
    private void CheckNet() => StartRoutine(CheckNetRoutine());

    private IEnumerator CheckNetRoutine()
    {
        var request = Runtime.Http.Get(ProbeUrl, Runtime.Http.SmallBudget(AppBudgets.Of(Runtime).SmallAnswerBytes));
        yield return request;
        // Any answer at all, a 404 from a host without a probe page included, proves the network
        // is up; only a failed or timed-out exchange means offline.
        if (request.Result == HttpRequestResult.ConnectionError)
        {
            isNetConnected = false;
            yield break;
        }
        if (request.IsDone && !isNetConnected)
        {
            isNetConnected = true;
            ReloadAds();
        }
    }

    private void ReloadAds()
    {
        CallLater(nameof(RequestInterstitial), 5f);
        CallLater(nameof(RequestRewardAd), 5f);
    }

    private void OnAppOpenAdLoaded(INetworkAppOpenAd? loaded, NetworkAdError? error)
    {
        if (error is not null || loaded is null)
        {
            AppOpenIdIndex++;
            Log.Info(string.Format("Failed to load the ad. (reason: {0})", error?.Message));
            return;
        }
        ad = loaded;
        ShowAppOpenAdIfAvailable();
    }

    private void HandleAdDidDismissFullScreenContent()
    {
        Log.Info("Closed app open ad");
        presentPending = false;
        ad = null;
        isShowingAd = false;
        AppOpenIdIndex++;
    }

    private void HandleAdFailedToPresentFullScreenContent(NetworkAdError error)
    {
        Log.Info(string.Format("Failed to present the ad (reason: {0})", error.Message));
        presentPending = false;
        ad = null;
        isShowingAd = false;
        AppOpenIdIndex++;
        RequestAppOpenAds();
    }

    private void HandleAdDidPresentFullScreenContent()
    {
        Log.Info("Displayed app open ad");
        presentPending = false;
        isShowingAd = true;
    }

    private void HandleAdDidRecordImpression() => Log.Info("Recorded ad impression");

    private void HandlePaidEvent(PaidValue value) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));

    private static List<string> ListOrEmpty(List<string>? ids, string key)
    {
        if (ids is not null)
        {
            return ids;
        }
        Log.Warning($"The configuration's {key} is null; that format gets no ads until a configuration lists ids.");
        return [];
    }

    // A null id (a JSON null in the list) is as unusable as an empty one.
    private static void RemoveEmptyIds(List<string> ids) => ids.RemoveAll(string.IsNullOrEmpty);
}
