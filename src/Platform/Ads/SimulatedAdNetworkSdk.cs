using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>
/// A local stand-in for an ad-network SDK: loads finish after a short delay, filled unless fill
/// is off or the ad-unit id begins with <see cref="SimulatedAdOptions.FailingIdPrefix"/>, and
/// the ads are labelled test ads drawn over the app. Events and completions reach the app in the
/// frame loop, on the main thread. It keeps a list of the loads it was asked for, each marked
/// personalised or not, and says the mark in the log line of every request.
/// </summary>
public sealed class SimulatedAdNetworkSdk : IAdNetworkSdk
{
    public const string NetworkName = "test ad network";

    private readonly List<NetworkAdLoad> loads = [];


    public SimulatedAdNetworkSdk(EngineRuntime runtime, SimulatedAdOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new SimulatedAdOptions();
        Pump = AdEventPump.Create(runtime, "TestAdNetwork");
        Consent = AdConsentGate.Create(runtime, NetworkName, Options.Consent);
        Consent.Withdrawn += () => Generation++;
    }

    /// <summary>Every load asked for so far, oldest first.</summary>
    public IReadOnlyList<NetworkAdLoad> Loads => loads;

    internal EngineRuntime Runtime { get; }

    /// <summary>Counts withdrawals of consent: an ad loaded, or a load started, before the last one is void.</summary>
    internal int Generation { get; private set; }

    internal SimulatedAdOptions Options { get; }

    internal AdEventPump Pump { get; }

    /// <summary>Holds starts, loads and shows until the user has answered; its withdrawal takes every ad of this network down.</summary>
    internal AdConsentGate Consent { get; }

    public void Start(Action ready) => Consent.Run(() =>
    {
        Log.Info("Test ad network started.");
        Pump.Soon(ready);
    });

    public INetworkBanner CreateBanner(string adUnitId, BannerSize size, BannerPosition position) =>
        new SimulatedNetworkBanner(this, adUnitId, size, position);

    public INetworkInterstitial CreateInterstitial(string adUnitId) => new SimulatedNetworkInterstitial(this, adUnitId);

    public INetworkRewardedAd CreateRewardedAd(string adUnitId) => new SimulatedNetworkRewardedAd(this, adUnitId);

    public void LoadAppOpenAd(string adUnitId, AdOrientation orientation, NetworkAdRequest request, Action<INetworkAppOpenAd?, NetworkAdError?> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        Consent.Run(() => SimulateLoad(NetworkAdFormat.AppOpen, adUnitId, error =>
        {
            // The app is portrait only, and so are the network's app-open ads.
            if (orientation != AdOrientation.Portrait)
            {
                completed(null, new NetworkAdError(NetworkAdError.InvalidRequest, "The test network has app-open ads for portrait screens only"));
            }
            else if (error is not null)
            {
                completed(null, error);
            }
            else
            {
                completed(new SimulatedNetworkAppOpenAd(this), null);
            }
        }));
    }

    /// <summary>
    /// Records a load and settles it after the load delay: <paramref name="settled"/> gets the
    /// error, or null when it filled. A withdrawal of consent meanwhile drops it unsettled.
    /// </summary>
    internal void SimulateLoad(NetworkAdFormat format, string adUnitId, Action<NetworkAdError?> settled)
    {
        loads.Add(new NetworkAdLoad(format, adUnitId, Runtime.Clock.Time, Consent.Personalised));
        Log.Info($"Test ad network: {format} request for '{adUnitId}', {Consent.RequestKind}.");
        var startedIn = Generation;
        Pump.After(Options.LoadDelaySeconds, () =>
        {
            if (startedIn == Generation)
            {
                settled(LoadError(adUnitId));
            }
        });
    }

    /// <summary>Why a load for this ad unit fails, or null when it fills.</summary>
    internal NetworkAdError? LoadError(string adUnitId) =>
        Options.Fills(adUnitId) ? null
        : !Options.Fill ? new NetworkAdError(NetworkAdError.NoFill, "No fill: the test network serves no ads in this run")
        : new NetworkAdError(NetworkAdError.NoFill, $"No fill: the test network never fills ad unit '{adUnitId}'");
}
