/*
 * Simulates mediation as a small state machine of flags and counters. Requests to start, load,
 * show or destroy pass through the consent gate to a private method that does the work, and the
 * pump delivers delayed results and most events. Each load remembers a counter value when it
 * starts and gives up if the counter has moved by the time it settles. Showing uses up the ready
 * flag; closing a rewarded video loads the next, while interstitials and banners load only on
 * request. Withdrawn consent resets this state.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>
/// A local stand-in for an ad-mediation SDK: it fills requests after a short delay (or never,
/// when fill is off) and draws labelled test ads over the app. Events reach the app in the frame
/// loop, on the main thread. After <see cref="Start"/> it keeps one rewarded video available,
/// loading the next each time one is closed. It keeps a list of the loads it made, each marked
/// personalised or not, and says the mark in the log line of every request.
/// </summary>
public sealed class SimulatedMediationSdk : IMediationSdk
{
    public const string NetworkName = "test mediation network";

    /// <summary>
    /// The one placement reported with both clicks and rewards: each reward is 10 Coins.
    /// </summary>
    private static readonly RewardPlacement Placement = new("SkinUnlockVideo", "Coins", 10);

    private readonly EngineRuntime runtime;
    private readonly SimulatedAdOptions options;
    private readonly AdEventPump pump;
    private readonly AdConsentGate consent;
    private readonly List<NetworkAdLoad> loads = [];
    /// <summary>
    /// Set by the first start and not reset afterwards, not even by a withdrawal of consent.
    /// </summary>
    private bool started;
    /// <summary>
    /// Read through the holding callback of an open video, so a change takes effect while it plays.
    /// </summary>
    private bool paused;
    /// <summary>
    /// Loading and ready are never both true: a load starts only when both are false, and clears
    /// the first before setting the second.
    /// </summary>
    private bool interstitialLoading;
    private bool interstitialReady;
    private bool rewardedLoading;
    private bool rewardedAvailable;
    private SceneNode? banner;
    /// <summary>
    /// May still point to a closed page, so test Node.IsDestroyed as well as null.
    /// </summary>
    private BannerLandingPage? landing;

    // Counts banner loads, so a load that a later load or a destroy overtook does not appear.
    private int bannerGeneration;

    // Counts withdrawals of consent, so an interstitial or video load under way then never lands.
    private int withdrawals;

    public SimulatedMediationSdk(EngineRuntime runtime, SimulatedAdOptions? options = null)
    {
        this.runtime = runtime;
        this.options = options ?? new SimulatedAdOptions();
        pump = AdEventPump.Create(runtime, "TestMediationNetwork");
        consent = AdConsentGate.Create(runtime, NetworkName, this.options.Consent);
        consent.Withdrawn += TakeEverythingDown;
    }

    /// <summary>Every load made so far, oldest first.</summary>
    public IReadOnlyList<NetworkAdLoad> Loads => loads;

    public event Action? RewardedVideoOpened;

    public event Action? RewardedVideoClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoStarted;

    public event Action? RewardedVideoEnded;

    public event Action<RewardPlacement>? RewardedVideoRewarded;

    public event Action<MediationError>? RewardedVideoShowFailed;

    public event Action<RewardPlacement>? RewardedVideoClicked;

    public event Action? InterstitialReady;

    public event Action<MediationError>? InterstitialLoadFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action<MediationError>? InterstitialShowFailed;

    public event Action? InterstitialClicked;

    public event Action? InterstitialOpened;

    public event Action? InterstitialClosed;

    public event Action? BannerLoaded;

    public event Action<MediationError>? BannerLoadFailed;

    public event Action? BannerClicked;

    public event Action? BannerScreenPresented;

    public event Action? BannerScreenDismissed;

    public event Action? BannerLeftApplication;

    public string PluginVersion => "1.4.0-test";

    public bool IsInterstitialReady => interstitialReady;

    public bool IsRewardedVideoAvailable => rewardedAvailable;

    public void Start(string appKey) => consent.Run(() => StartNow(appKey));

    private void StartNow(string appKey)
    {
        // Checked inside the gate, so it counts starts that were let through, not calls to Start.
        if (started)
        {
            Log.Warning("The test mediation network was started twice; the second start is ignored.");
            return;
        }
        started = true;
        Log.Info(string.IsNullOrEmpty(appKey)
            ? "Test mediation network started without an app key; it serves test ads all the same."
            : "Test mediation network started.");
        LoadRewardedVideo();
    }

    public void CheckIntegration() =>
        Log.Info($"Test mediation network {PluginVersion}: no adapters to check; requests are {(options.Fill ? "filled" : "never filled")}.");

    public void LoadBanner(BannerSize size, BannerPosition position) => consent.Run(() => LoadBannerNow(size, position));

    private void LoadBannerNow(BannerSize size, BannerPosition position)
    {
        // Must come before the counter is read below, since it raises the counter. With the
        // counter at 0, a first load remembers 1; a second load within the delay raises it to 2,
        // so the first finds 1 against 2 and ends without an event.
        DestroyBannerNow();
        Record(NetworkAdFormat.Banner);
        var generation = bannerGeneration;
        pump.After(options.LoadDelaySeconds, () =>
        {
            if (generation != bannerGeneration)
            {
                return;
            }
            // Without an ad-unit id the failing prefix cannot match, so the Fill option alone
            // decides.
            if (!options.Fills())
            {
                BannerLoadFailed?.Invoke(NoFill());
                return;
            }
            banner = BannerStrip.Show(runtime, NetworkName, size, position, OpenLandingPage);
            BannerLoaded?.Invoke();
        });
    }

    public void DestroyBanner() => consent.Run(DestroyBannerNow);

    private void DestroyBannerNow()
    {
        // Raised even when no banner is on screen, because one may still be loading.
        bannerGeneration++;
        banner?.Destroy();
        banner = null;
    }

    public void LoadInterstitial() => consent.Run(LoadInterstitialNow);

    private void LoadInterstitialNow()
    {
        // A repeated request is dropped silently: it raises no event of its own, and the caller
        // hears only from the load already under way.
        if (interstitialLoading || interstitialReady)
        {
            return;
        }
        interstitialLoading = true;
        Record(NetworkAdFormat.Interstitial);
        var startedIn = withdrawals;
        pump.After(options.LoadDelaySeconds, () =>
        {
            // Returns without touching interstitialLoading. The withdrawal has already cleared it,
            // and a newer load may have set it again since.
            if (startedIn != withdrawals)
            {
                return;
            }
            interstitialLoading = false;
            if (!options.Fills())
            {
                InterstitialLoadFailed?.Invoke(NoFill());
                return;
            }
            interstitialReady = true;
            InterstitialReady?.Invoke();
        });
    }

    public void ShowInterstitial() => consent.Run(ShowInterstitialNow);

    private void ShowInterstitialNow()
    {
        if (!interstitialReady)
        {
            // Reported through the pump, so the handler does not run inside the caller's own show
            // request.
            pump.Soon(() => InterstitialShowFailed?.Invoke(new MediationError(MediationError.NothingReady, "No interstitial is ready to show")));
            return;
        }
        // Used up before the card appears: a second show request now fails with NothingReady,
        // while a new load may start behind the open card.
        interstitialReady = false;
        InterstitialCard.Show(
            runtime,
            NetworkName,
            options.CloseDelaySeconds,
            onClicked: () => pump.Soon(() => InterstitialClicked?.Invoke()),
            onClosed: () => pump.Soon(() => InterstitialClosed?.Invoke()));
        pump.Soon(() =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShowSucceeded?.Invoke();
        });
    }

    public void ShowRewardedVideo() => consent.Run(ShowRewardedVideoNow);

    private void ShowRewardedVideoNow()
    {
        if (!rewardedAvailable)
        {
            pump.Soon(() => RewardedVideoShowFailed?.Invoke(new MediationError(MediationError.NothingReady, "No rewarded video is available")));
            return;
        }
        // Cleared first, so the load started on closing is not turned away as unneeded.
        rewardedAvailable = false;
        RewardedVideoPlayer.Show(
            runtime,
            NetworkName,
            options.VideoSeconds,
            holding: () => paused,
            onClicked: () => pump.Soon(() => RewardedVideoClicked?.Invoke(Placement)),
            onEnded: () => pump.Soon(() =>
            {
                RewardedVideoEnded?.Invoke();
                // The reward is reported at one of two points. By default it follows the ended
                // event at once; with RewardAfterClose it waits for the close below. A video of 5
                // seconds closed after 3 never ends, so neither point pays.
                if (!options.RewardAfterClose)
                {
                    RewardedVideoRewarded?.Invoke(Placement);
                }
            }),
            onClosed: ended =>
            {
                pump.Soon(() => RewardedVideoClosed?.Invoke());
                // The player passes whether the video had ended, which keeps an early close from
                // paying in this mode too.
                if (ended && options.RewardAfterClose)
                {
                    pump.Soon(() => RewardedVideoRewarded?.Invoke(Placement));
                }
                // Goes through the gate again, as consent may have changed while the video was
                // open. If a video is already loading or available, the call does nothing.
                consent.Run(LoadRewardedVideo);
            });
        pump.Soon(() =>
        {
            // One callback raises all three, which fixes their order: availability drops before
            // the video is reported as opened and started.
            RewardedVideoAvailabilityChanged?.Invoke(false);
            RewardedVideoOpened?.Invoke();
            RewardedVideoStarted?.Invoke();
        });
    }

    /// <summary>
    /// The parameter hides the field of the same name, so the this prefix is needed.
    /// </summary>
    public void SetAppPaused(bool paused) => this.paused = paused;

    private void LoadRewardedVideo()
    {
        if (rewardedLoading || rewardedAvailable)
        {
            return;
        }
        rewardedLoading = true;
        Record(NetworkAdFormat.Rewarded);
        var startedIn = withdrawals;
        pump.After(options.LoadDelaySeconds, () =>
        {
            if (startedIn != withdrawals)
            {
                return;
            }
            rewardedLoading = false;
            if (!options.Fills())
            {
                // Nothing retries here, since the Fill option cannot change after the options are
                // built.
                Log.Info("Test mediation network: no rewarded video to offer, as fill is off.");
                return;
            }
            rewardedAvailable = true;
            RewardedVideoAvailabilityChanged?.Invoke(true);
        });
    }

    private void Record(NetworkAdFormat format)
    {
        // Recorded when the load starts, so loads that later fail or are dropped are listed too.
        loads.Add(new NetworkAdLoad(format, "", runtime.Clock.Time, consent.Personalised));
        Log.Info($"Test mediation network: {format} request, {consent.RequestKind}.");
    }

    /// <summary>Consent was taken back: the banner goes, and nothing loaded or loading is kept.</summary>
    private void TakeEverythingDown()
    {
        // Makes the interstitial and video loads under way stale; banner loads have their own
        // counter, raised by the next call.
        withdrawals++;
        DestroyBannerNow();
        interstitialLoading = false;
        interstitialReady = false;
        // Both rewarded flags must be cleared before the reload below, which would otherwise
        // return at once.
        rewardedLoading = false;
        rewardedAvailable = false;
        // Before the first start no video is kept on offer, so there is nothing to load again.
        if (started)
        {
            // Held until consent is given again, when the network offers a video once more.
            consent.Run(LoadRewardedVideo);
        }
    }

    private void OpenLandingPage()
    {
        // A null or destroyed page does not match, so a new one opens; while a page is still
        // there, a further tap opens nothing and raises no events.
        if (landing is { Node.IsDestroyed: false })
        {
            return;
        }
        // Choosing the advertiser calls onLeave and then closes the page, so that path raises both
        // BannerLeftApplication and BannerScreenDismissed; going back raises only the latter.
        landing = BannerLandingPage.Show(
            runtime,
            NetworkName,
            onLeave: () => pump.Soon(() => BannerLeftApplication?.Invoke()),
            onBack: () => pump.Soon(() => BannerScreenDismissed?.Invoke()));
        pump.Soon(() =>
        {
            BannerClicked?.Invoke();
            BannerScreenPresented?.Invoke();
        });
    }

    private static MediationError NoFill() =>
        new(MediationError.NoFill, "No fill: the test network serves no ads in this run");
}
