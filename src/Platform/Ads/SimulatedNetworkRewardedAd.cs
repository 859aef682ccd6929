namespace Mirelune.Platform.Ads;

/// <summary>A test rewarded ad of the simulated ad network; it pays only when watched to its end.</summary>
internal sealed class SimulatedNetworkRewardedAd(SimulatedAdNetworkSdk network, string adUnitId) : INetworkRewardedAd
{
    private static readonly EarnedReward Reward = new("coins", 10);

    private readonly SimulatedAdLoad load = new(network, NetworkAdFormat.Rewarded, adUnitId);

    public event Action? Loaded;

    public event Action<NetworkAdError>? FailedToLoad;

    public event Action? Opening;

    public event Action<NetworkAdError>? FailedToShow;

    public event Action<EarnedReward>? UserEarnedReward;

    public event Action? Closed;

    public string AdUnitId { get; } = adUnitId;

    public bool IsLoaded => load.IsLoaded;

    public void Load(NetworkAdRequest request) => load.Load(request, () => Loaded?.Invoke(), error => FailedToLoad?.Invoke(error));

    public void Show() => network.Consent.Run(ShowNow);

    private void ShowNow()
    {
        if (!load.TryShow())
        {
            var why = load.Shown ? "This rewarded ad was already shown" : "This rewarded ad is not loaded";
            network.Pump.Soon(() => FailedToShow?.Invoke(new NetworkAdError(NetworkAdError.NotReady, why)));
            return;
        }
        var runtime = network.Runtime;
        RewardedVideoPlayer.Show(
            runtime,
            SimulatedAdNetworkSdk.NetworkName,
            network.Options.VideoSeconds,
            holding: () => runtime.IsPaused,
            onClicked: null,
            onEnded: () =>
            {
                if (!network.Options.RewardAfterClose)
                {
                    network.Pump.Soon(() => UserEarnedReward?.Invoke(Reward));
                }
            },
            onClosed: ended =>
            {
                network.Pump.Soon(() => Closed?.Invoke());
                if (ended && network.Options.RewardAfterClose)
                {
                    network.Pump.Soon(() => UserEarnedReward?.Invoke(Reward));
                }
            });
        network.Pump.Soon(() => Opening?.Invoke());
    }
}
