using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>A test interstitial of the simulated ad network.</summary>
internal sealed class SimulatedNetworkInterstitial(SimulatedAdNetworkSdk network, string adUnitId) : INetworkInterstitial
{
    private readonly SimulatedAdLoad load = new(network, NetworkAdFormat.Interstitial, adUnitId);

    public event Action? Loaded;

    public event Action<NetworkAdError>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public string AdUnitId { get; } = adUnitId;

    public bool IsLoaded => load.IsLoaded;

    public void Load(NetworkAdRequest request) => load.Load(request, () => Loaded?.Invoke(), error => FailedToLoad?.Invoke(error));

    public void Show() => network.Consent.Run(ShowNow);

    private void ShowNow()
    {
        if (!load.TryShow())
        {
            Log.Warning($"Test ad network: interstitial '{AdUnitId}' is not loaded; nothing is shown.");
            return;
        }
        InterstitialCard.Show(
            network.Runtime,
            SimulatedAdNetworkSdk.NetworkName,
            network.Options.CloseDelaySeconds,
            onClicked: null,
            onClosed: () => network.Pump.Soon(() => Closed?.Invoke()));
        network.Pump.Soon(() => Opening?.Invoke());
    }
}
