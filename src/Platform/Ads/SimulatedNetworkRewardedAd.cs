namespace Mirelune.Platform.Ads;

/// <summary>A test rewarded ad of the simulated ad network; it pays only when watched to its end.</summary>
internal sealed class SimulatedNetworkRewardedAd(SimulatedAdNetworkSdk network, string adUnitId) : INetworkRewardedAd
{
    private static readonly EarnedReward Reward = new("coins", 10);

    private bool loading;
    private bool shown;

    public event Action? Loaded;

    public event Action<NetworkAdError>? FailedToLoad;

    public event Action? Opening;

    public event Action<NetworkAdError>? FailedToShow;

    public event Action<EarnedReward>? UserEarnedReward;

    public event Action? Closed;

    public string AdUnitId { get; } = adUnitId;

    public bool IsLoaded { get; private set; }

    public void Load(NetworkAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (loading || IsLoaded || shown)
        {
            return;
        }
        loading = true;
        network.SimulateLoad(NetworkAdFormat.Rewarded, AdUnitId, error =>
        {
            loading = false;
            if (error is not null)
            {
                FailedToLoad?.Invoke(error);
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            var why = shown ? "This rewarded ad was already shown" : "This rewarded ad is not loaded";
            network.Pump.Soon(() => FailedToShow?.Invoke(new NetworkAdError(NetworkAdError.NotReady, why)));
            return;
        }
        IsLoaded = false;
        shown = true;
        var runtime = network.Runtime;
        RewardedVideoPlayer.Show(
            runtime,
            SimulatedAdNetworkSdk.NetworkName,
            network.Options.VideoSeconds,
            holding: () => runtime.IsPaused,
            onClicked: null,
            onEnded: () => network.Pump.Soon(() => UserEarnedReward?.Invoke(Reward)),
            onClosed: _ => network.Pump.Soon(() => Closed?.Invoke()));
        network.Pump.Soon(() => Opening?.Invoke());
    }
}
