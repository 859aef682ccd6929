namespace Mirelune.Platform.Ads;

/// <summary>A loaded test app-open ad of the simulated ad network; it can be shown once.</summary>
internal sealed class SimulatedNetworkAppOpenAd(SimulatedAdNetworkSdk network) : INetworkAppOpenAd
{
    /// <summary>What the test network says each impression earned: 0.00125 US dollars.</summary>
    private static readonly PaidValue Earned = new("USD", 1250);

    private bool shown;

    public event Action? Dismissed;

    public event Action<NetworkAdError>? FailedToPresent;

    public event Action? Presented;

    public event Action? ImpressionRecorded;

    public event Action<PaidValue>? Paid;

    public void Show() => network.Consent.Run(ShowNow);

    private void ShowNow()
    {
        if (shown)
        {
            network.Pump.Soon(() => FailedToPresent?.Invoke(new NetworkAdError(NetworkAdError.NotReady, "This app-open ad was already shown")));
            return;
        }
        shown = true;
        AppOpenCard.Show(network.Runtime, SimulatedAdNetworkSdk.NetworkName, () => network.Pump.Soon(() => Dismissed?.Invoke()));
        network.Pump.Soon(() =>
        {
            Presented?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(Earned);
        });
    }
}
