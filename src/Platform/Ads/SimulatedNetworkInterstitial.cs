/*
 * Carries one interstitial through a single successful load and a single showing. Load ends in
 * Loaded or FailedToLoad; Show needs IsLoaded, puts up the card, and raises Opening and Closed
 * through the network's pump. The loading, IsLoaded and shown flags decide which calls have an
 * effect.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>A test interstitial of the simulated ad network.</summary>
internal sealed class SimulatedNetworkInterstitial(SimulatedAdNetworkSdk network, string adUnitId) : INetworkInterstitial
{
    private bool loading;
    private bool shown;

    public event Action? Loaded;

    public event Action<NetworkAdError>? FailedToLoad;

    public event Action? Opening;

    public event Action? Closed;

    public string AdUnitId { get; } = adUnitId;

    public bool IsLoaded { get; private set; }

    public void Load(NetworkAdRequest request) => network.Consent.Run(() => LoadNow(request));

    private void LoadNow(NetworkAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A repeated call is dropped without an event. After a failed load all three flags are
        // false, so Load can be tried again.
        if (loading || IsLoaded || shown)
        {
            return;
        }
        loading = true;
        network.SimulateLoad(NetworkAdFormat.Interstitial, AdUnitId, error =>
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

    public void Show() => network.Consent.Run(ShowNow);

    private void ShowNow()
    {
        if (!IsLoaded)
        {
            Log.Warning($"Test ad network: interstitial '{AdUnitId}' is not loaded; nothing is shown.");
            return;
        }
        // Uses up the load: a second Show only logs a warning, and shown keeps Load from filling
        // this object again.
        IsLoaded = false;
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
