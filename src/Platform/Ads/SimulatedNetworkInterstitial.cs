using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>A test interstitial of the simulated ad network.</summary>
internal sealed class SimulatedNetworkInterstitial(SimulatedAdNetworkSdk network, string adUnitId) : INetworkInterstitial
{
    private bool loading;
    private bool loaded;
    private bool shown;

    // The network's count of withdrawals when the last load started: a withdrawal since voids
    // that load and the ad it brought, and a later load starts afresh.
    private int loadGeneration;

    public event Action? Loaded;

    public event Action<NetworkAdError>? FailedToLoad;

    public event Action? Opening;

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
        network.SimulateLoad(NetworkAdFormat.Interstitial, AdUnitId, error =>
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
            Log.Warning($"Test ad network: interstitial '{AdUnitId}' is not loaded; nothing is shown.");
            return;
        }
        loaded = false;
        shown = true;
        InterstitialCard.Show(
            network.Runtime,
            SimulatedAdNetworkSdk.NetworkName,
            network.Options.CloseDelaySeconds,
            onClicked: null,
            onClosed: () => network.Pump.Soon(() => Closed?.Invoke()));
        network.Pump.Soon(() => Opening?.Invoke());
    }
}
