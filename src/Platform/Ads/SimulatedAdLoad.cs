namespace Mirelune.Platform.Ads;

/// <summary>
/// Where one ad of the simulated ad network stands (loading, loaded, shown), shared by its
/// interstitials and rewarded ads. An ad is shown once; a withdrawal of consent since a load
/// voids that load and the ad it brought, and a later load starts afresh.
/// </summary>
internal sealed class SimulatedAdLoad(SimulatedAdNetworkSdk network, NetworkAdFormat format, string adUnitId)
{
    private bool loading;
    private bool loaded;

    // The network's count of withdrawals when the last load started.
    private int loadGeneration;

    public bool Shown { get; private set; }

    public bool IsLoaded => loaded && loadGeneration == network.Generation;

    private bool Loading => loading && loadGeneration == network.Generation;

    /// <summary>Loads once consent allows it, unless a load is under way or the ad is there or was shown.</summary>
    public void Load(NetworkAdRequest request, Action done, Action<NetworkAdError> failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.Consent.Run(() =>
        {
            if (Loading || IsLoaded || Shown)
            {
                return;
            }
            loading = true;
            loaded = false;
            loadGeneration = network.Generation;
            network.SimulateLoad(format, adUnitId, error =>
            {
                loading = false;
                if (error is not null)
                {
                    failed(error);
                    return;
                }
                loaded = true;
                done();
            });
        });
    }

    /// <summary>Takes the loaded ad to show it: false when none is loaded.</summary>
    public bool TryShow()
    {
        if (!IsLoaded)
        {
            return false;
        }
        loaded = false;
        Shown = true;
        return true;
    }
}
