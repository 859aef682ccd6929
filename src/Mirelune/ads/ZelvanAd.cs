using System.Globalization;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform.Ads;
using Mirelune.Skins;

namespace ZelvanSdk;

/// <summary>
/// The one door through which the app shows ads. It drives the mediation SDK (banner,
/// interstitials, rewarded videos), paces interstitials, remembers what a rewarded video is for
/// and runs the reward step. When the configuration's display_Admob_ads is 1 it also hands over
/// to <see cref="AdmobManager"/>: an interstitial when the mediation SDK has none, a rewarded ad
/// in preference to the mediation one, and an app-open ad whenever the app comes back. The
/// banner's backdrop shows only while the user's answer lets ads run and never over the consent
/// panel or the forced-update screen; a withdrawal of consent takes it down with the banner.
/// </summary>
public sealed class ZelvanAd : Component
{
    private static readonly PerRuntime<ZelvanAd?> InstancePerRuntime = new();

    public static ZelvanAd? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    private static readonly PerRuntime<float> LastInterstitialPerRuntime = new();

    /// <summary>Clock time of the last interstitial shown by the paced or function-bound calls.</summary>
    public static float lastInterstitial { get => LastInterstitialPerRuntime.Value; set => LastInterstitialPerRuntime.Value = value; }

    public BannerPosition baanerPosition = BannerPosition.Bottom;

    /// <summary>Runs at every interstitial close until the next <see cref="ShowInterstitial(Action)"/> replaces it.</summary>
    public Action? MethodAction;

    /// <summary>The backdrop behind the banner; required.</summary>
    public SceneNode? bannerImage;

    /// <summary>Seconds that must pass between two interstitials of <see cref="ShowInterstitialIfReady"/>.</summary>
    public int ReloadTime = 40;

    public int InterstitialCounter;

    private string VideoFor = "";

    // The reward is due only once the network says the video was watched to its end; the close
    // on its own, which also comes after a video is cut short, earns nothing.
    private bool rewardEarned;

    // The video closed before its network said it was watched to its end; networks may send that
    // word after the close, and then it still earns the reward.
    private bool closedAwaitingReward;

    private IMediationSdk? mediation;
    private int subscriptions;

    // A banner was asked for and not destroyed since: its backdrop belongs on screen when nothing forbids it.
    private bool bannerWanted;

    // Consent was withdrawn in this run; giving it again asks for the banner and an interstitial anew.
    private bool adsStopped;

    private static ZvCrossPromoAssetRoot? Config => ZelvanSdkManager.Instance?.crossPromoAssetsRoot;

    private static bool AdmobAdsOn => Config?.display_Admob_ads == 1;

    private bool InterstitialReady => mediation?.IsInterstitialReady == true;

    protected override void OnCreated()
    {
        Instance ??= this;
    }

    protected override void OnEnabled()
    {
        mediation ??= Runtime.Services.TryGet<IMediationSdk>();
        if (mediation is null)
        {
            Log.Warning("No mediation SDK is registered with the host: ZelvanAd shows no mediation ads.");
            return;
        }
        // Disabling never unsubscribes, so each enabling adds the handlers once more.
        Subscribe(mediation);
        subscriptions++;
    }

    protected override void OnFirstRun()
    {
        var appKey = Config?.AndroidAppKey ?? "";
        if (Config is null)
        {
            Log.Error("ZelvanAd started before the configuration service; the mediation SDK gets no app key.");
        }
        if (bannerImage is null)
        {
            Log.Warning("ZelvanAd has no bannerImage in the scene; the banner shows without its backdrop.");
        }
        mediation?.CheckIntegration();
        Log.Info("quelm-script: quelm version" + (mediation?.PluginVersion ?? ""));
        Log.Info("quelm-script: starting the mediation SDK with the app key of the configuration");
        mediation?.Start(appKey);
        bannerImage?.SetActive(false);
        lastInterstitial = -1000f;
        ShowBannerAd();
        LoadInterstitialAd();
        if (ZelvanSdkManager.Instance is { } sdk)
        {
            sdk.PrivacyChoiceChanged += OnPrivacyChoiceChanged;
        }
    }

    protected override void OnFrame() => PlaceBackdrop();

    private void OnPrivacyChoiceChanged()
    {
        var consent = ZelvanSdkManager.Instance?.AdConsent;
        if (consent == AdConsent.Withdrawn)
        {
            // The networks take their ads down themselves; nothing more is asked of them.
            adsStopped = true;
        }
        else if (adsStopped && consent is AdConsent.Personalised or AdConsent.NonPersonalised)
        {
            adsStopped = false;
            ShowBannerAd();
            LoadInterstitialAd();
        }
        PlaceBackdrop();
    }

    /// <summary>
    /// The backdrop stands behind a banner only: while one is wanted, the answer lets ads run,
    /// and neither the consent panel nor the forced-update screen is up.
    /// </summary>
    private void PlaceBackdrop()
    {
        if (bannerImage is null)
        {
            return;
        }
        var sdk = ZelvanSdkManager.Instance;
        var adsRun = sdk?.AdConsent is AdConsent.Personalised or AdConsent.NonPersonalised;
        var covered = sdk?.GDPR is { ActiveInHierarchy: true } || sdk?.ForceUpdateScreen is { ActiveInHierarchy: true };
        var show = bannerWanted && adsRun && !covered;
        if (bannerImage.ActiveSelf != show)
        {
            bannerImage.SetActive(show);
        }
    }

    protected override void OnPaused(bool paused)
    {
        Log.Info("quelm-script: app paused = " + (paused ? "True" : "False"));
        mediation?.SetAppPaused(paused);
        if (!paused && AdmobAdsOn)
        {
            AdmobManager.Instance?.RequestAppOpenAds();
        }
    }

    // Handlers left on the SDK would outlive this component and run against a dead object.
    protected override void OnDestroyed()
    {
        if (ZelvanSdkManager.Instance is { } sdk)
        {
            sdk.PrivacyChoiceChanged -= OnPrivacyChoiceChanged;
        }
        for (; subscriptions > 0; subscriptions--)
        {
            Unsubscribe(mediation!);
        }
    }

    public void ShowBannerAd()
    {
        Log.Info("Banner ad load");
        mediation?.LoadBanner(BannerSize.Standard, baanerPosition);
        bannerWanted = true;
        PlaceBackdrop();
    }

    public void HideBannerAd()
    {
        Log.Info("Hide Banner Ad");
        mediation?.DestroyBanner();
        bannerWanted = false;
        PlaceBackdrop();
        ShowBannerAd();
    }

    public void LoadInterstitialAd()
    {
        Log.Info("Load Interstitial AD");
        mediation?.LoadInterstitial();
        AdmobManager.Instance?.RequestInterstitial();
    }

    public void ShowInterstitial()
    {
        if (InterstitialReady)
        {
            mediation!.ShowInterstitial();
        }
        else if (AdmobAdsOn && AdmobManager.Instance is { interstitial.IsLoaded: true } admob)
        {
            admob.ShowInterstrial();
        }
        else
        {
            CallLater(nameof(LoadInterstitialAd), 1f);
        }
    }

    public void ShowInterstitialCounter()
    {
        InterstitialCounter++;
        if (InterstitialCounter <= (Config?.display_interstitial_adCounter ?? 1))
        {
            return;
        }
        InterstitialCounter = 0;
        ShowInterstitial();
    }

    /// <summary>Shows a mediation interstitial if one is ready; <paramref name="act"/> runs at the next close.</summary>
    public void ShowInterstitial(Action? act)
    {
        MethodAction = act;
        Log.Info("Show Intrestitial Ad");
        if (InterstitialReady)
        {
            mediation!.ShowInterstitial();
        }
        else
        {
            CallLater(nameof(LoadInterstitialAd), 1f);
        }
    }

    /// <summary>True when an interstitial is shown and <paramref name="f"/> runs when it closes; false when <paramref name="f"/> has run at once.</summary>
    public bool ShowInterstitialIfReady(Action? f)
    {
        var now = Clock.Time;
        if (InterstitialReady && now - lastInterstitial > ReloadTime)
        {
            ShowInterstitial(f);
            lastInterstitial = (float)now;
            return true;
        }
        f?.Invoke();
        return false;
    }

    public void ShowInterstitialWithFunction(Action? f)
    {
        if (InterstitialReady)
        {
            ShowInterstitial(f);
            lastInterstitial = (float)Clock.Time;
        }
        else
        {
            f?.Invoke();
        }
    }

    public void ShowTriggeredAd()
    {
        if (InterstitialReady)
        {
            ShowInterstitial(null);
        }
    }

    public void ShowRewardVideo(string _rewardFor)
    {
        Log.Info("Show Reward video Ad");
        VideoFor = _rewardFor;
        rewardEarned = false;
        closedAwaitingReward = false;
        if (AdmobAdsOn && AdmobManager.Instance is { rewardedAd.IsLoaded: true } admob)
        {
            admob.ShowRewardVideo();
        }
        else if (mediation?.IsRewardedVideoAvailable == true)
        {
            mediation.ShowRewardedVideo();
        }
        else
        {
            Log.Error("Problem in showing video");
        }
    }

    /// <summary>
    /// The reward step for <see cref="VideoFor"/>: only a video watched to its end is granted, and
    /// the skins decide what the purpose unlocks.
    /// </summary>
    public void GiveRewardToUser()
    {
        Log.Error("watch video comepleted:" + VideoFor);
        if (!rewardEarned)
        {
            return;
        }
        Grant();
    }

    private void Grant()
    {
        rewardEarned = false;
        SkinUnlocks.Grant(Runtime.Preferences, VideoFor);
    }

    /// <summary>A network said the current video was watched to its end; the next reward step grants it.</summary>
    internal void RecordEarnedReward() => rewardEarned = true;

    private void RewardedVideoAdOpenedEvent() => Log.Info("quelm-script: I got RewardedVideoAdOpenedEvent");

    private void RewardedVideoAdClosedEvent()
    {
        closedAwaitingReward = !rewardEarned;
        GiveRewardToUser();
        Log.Info("quelm-script: I got RewardedVideoAdClosedEvent");
    }

    private void RewardedVideoAvailabilityChangedEvent(bool canShowAd) =>
        Log.Info("quelm-script: I got RewardedVideoAvailabilityChangedEvent, value = " + (canShowAd ? "True" : "False"));

    private void RewardedVideoAdStartedEvent() => Log.Info("quelm-script: I got RewardedVideoAdStartedEvent");

    private void RewardedVideoAdEndedEvent() => Log.Info("quelm-script: I got RewardedVideoAdEndedEvent");

    private void RewardedVideoAdRewardedEvent(RewardPlacement placement)
    {
        Log.Info("quelm-script: I got RewardedVideoAdRewardedEvent, amount = " + Decimal(placement.RewardAmount) + " name = " + placement.RewardName);
        if (closedAwaitingReward)
        {
            // The close came first and its reward step found nothing earned: grant it now.
            closedAwaitingReward = false;
            Grant();
            return;
        }
        RecordEarnedReward();
    }

    private void RewardedVideoAdShowFailedEvent(MediationError error) =>
        Log.Info("quelm-script: I got RewardedVideoAdShowFailedEvent, code :  " + Decimal(error.Code) + ", description : " + error.Description);

    private void RewardedVideoAdClickedEvent(RewardPlacement placement) =>
        Log.Info("quelm-script: I got RewardedVideoAdClickedEvent, name = " + placement.RewardName);

    private void InterstitialAdReadyEvent() => Log.Info("quelm-script: I got InterstitialAdReadyEvent");

    private void InterstitialAdLoadFailedEvent(MediationError error)
    {
        Log.Info("quelm-script: I got InterstitialAdLoadFailedEvent, code: " + Decimal(error.Code) + ", description : " + error.Description);
        CallLater(nameof(LoadInterstitialAd), 1f);
    }

    private void InterstitialAdShowSucceededEvent() => Log.Info("quelm-script: I got InterstitialAdShowSucceededEvent");

    private void InterstitialAdShowFailedEvent(MediationError error) =>
        Log.Info("quelm-script: I got InterstitialAdShowFailedEvent, code :  " + Decimal(error.Code) + ", description : " + error.Description);

    private void InterstitialAdClickedEvent() => Log.Info("quelm-script: I got InterstitialAdClickedEvent");

    private void InterstitialAdOpenedEvent() => Log.Info("quelm-script: I got InterstitialAdOpenedEvent");

    private void InterstitialAdClosedEvent()
    {
        Log.Info("quelm-script: I got InterstitialAdClosedEvent");
        MethodAction?.Invoke();
        Log.Info("heheheheheh");
        LoadInterstitialAd();
    }

    private void BannerAdLoadedEvent()
    {
        bannerWanted = true;
        PlaceBackdrop();
        Log.Info("RefreshBanner");
    }

    private void BannerAdLoadFailedEvent(MediationError error) =>
        Log.Info("quelm-script: I got BannerAdLoadFailedEvent, code: " + Decimal(error.Code) + ", description : " + error.Description);

    private void BannerAdClickedEvent() => Log.Info("quelm-script: I got BannerAdClickedEvent");

    private void BannerAdScreenPresentedEvent() => Log.Info("quelm-script: I got BannerAdScreenPresentedEvent");

    private void BannerAdScreenDismissedEvent() => Log.Info("quelm-script: I got BannerAdScreenDismissedEvent");

    private void BannerAdLeftApplicationEvent() => Log.Info("quelm-script: I got BannerAdLeftApplicationEvent");

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Subscribe(IMediationSdk sdk)
    {
        sdk.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        sdk.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        sdk.InterstitialReady += InterstitialAdReadyEvent;
        sdk.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        sdk.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        sdk.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        sdk.InterstitialClicked += InterstitialAdClickedEvent;
        sdk.InterstitialOpened += InterstitialAdOpenedEvent;
        sdk.InterstitialClosed += InterstitialAdClosedEvent;
        sdk.BannerLoaded += BannerAdLoadedEvent;
        sdk.BannerLoadFailed += BannerAdLoadFailedEvent;
        sdk.BannerClicked += BannerAdClickedEvent;
        sdk.BannerScreenPresented += BannerAdScreenPresentedEvent;
        sdk.BannerScreenDismissed += BannerAdScreenDismissedEvent;
        sdk.BannerLeftApplication += BannerAdLeftApplicationEvent;
    }

    private void Unsubscribe(IMediationSdk sdk)
    {
        sdk.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        sdk.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        sdk.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        sdk.InterstitialReady -= InterstitialAdReadyEvent;
        sdk.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        sdk.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        sdk.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        sdk.InterstitialClicked -= InterstitialAdClickedEvent;
        sdk.InterstitialOpened -= InterstitialAdOpenedEvent;
        sdk.InterstitialClosed -= InterstitialAdClosedEvent;
        sdk.BannerLoaded -= BannerAdLoadedEvent;
        sdk.BannerLoadFailed -= BannerAdLoadFailedEvent;
        sdk.BannerClicked -= BannerAdClickedEvent;
        sdk.BannerScreenPresented -= BannerAdScreenPresentedEvent;
        sdk.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
        sdk.BannerLeftApplication -= BannerAdLeftApplicationEvent;
    }
}
