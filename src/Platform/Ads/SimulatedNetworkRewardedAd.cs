namespace Mirelune.Platform.Ads;

/// <summary>A test rewarded ad of the simulated ad network; it pays only when watched to its end.</summary>
internal sealed class SimulatedNetworkRewardedAd(SimulatedAdNetworkSdk network, string adUnitId) : INetworkRewardedAd
{
    private static readonly EarnedReward Reward = new("coins", 10);

    private bool loading;
    private bool loaded;
    private bool shown;

    // The network's count of withdrawals when the last load started: a withdrawal since voids
    // that load and the ad it brought, and a later load starts afresh.
    private int loadGeneration;

    public event Action? Loaded;

    public event Action<NetworkAdError>? FailedToLoad;

    public event Action? Opening;

    public event Action<NetworkAdError>? FailedToShow;

    public event Action<EarnedReward>? UserEarnedReward;

    public event Action? Closed;

    public string AdUnitId { get; } = adUnitId;

    public bool IsLoaded => loaded && loadGeneration == network.Generation;

    private bool Loading => loading && loadGeneration == network.Generation;

    public void Load(NetworkAdRequest request) => network.Consent.Run(() => LoadNow(request));

    private void LoadNow(NetworkAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Loading || IsLoaded || shown)
        {
            return;
        }
        loading = true;
        loaded = false;
        loadGeneration = network.Generation;
        network.SimulateLoad(NetworkAdFormat.Rewarded, AdUnitId, error =>
        {
            loading = false;
            if (error is not null)
            {
                FailedToLoad?.Invoke(error);
                return;
            }
            loaded = true;
            Loaded?.Invoke();
        });
    }

    public void Show() => network.Consent.Run(ShowNow);

    private void ShowNow()
    {
        if (!IsLoaded)
        {
            var why = shown ? "This rewarded ad was already shown" : "This rewarded ad is not loaded";
            network.Pump.Soon(() => FailedToShow?.Invoke(new NetworkAdError(NetworkAdError.NotReady, why)));
            return;
        }
        loaded = false;
        shown = true;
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
