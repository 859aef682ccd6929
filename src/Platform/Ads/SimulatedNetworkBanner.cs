using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>A test banner of the simulated ad network; it raises no events, and a failed load only writes a log line.</summary>
internal sealed class SimulatedNetworkBanner : INetworkBanner
{
    private readonly SimulatedAdNetworkSdk network;
    private readonly BannerSize size;
    private readonly BannerPosition position;
    private SceneNode? strip;
    private bool hidden;
    private bool destroyed;

    public SimulatedNetworkBanner(SimulatedAdNetworkSdk network, string adUnitId, BannerSize size, BannerPosition position)
    {
        this.network = network;
        this.size = size;
        this.position = position;
        AdUnitId = adUnitId;
        // A withdrawal takes the banner off the screen; a later load may put it up again.
        network.Consent.Withdrawn += TakeDown;
    }

    public string AdUnitId { get; }

    public void Load(NetworkAdRequest request) => network.Consent.Run(() => LoadNow(request));

    private void LoadNow(NetworkAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed)
        {
            Log.Warning($"Test ad network: banner '{AdUnitId}' was destroyed and loads nothing more.");
            return;
        }
        network.SimulateLoad(NetworkAdFormat.Banner, AdUnitId, error =>
        {
            if (destroyed)
            {
                return;
            }
            if (error is not null)
            {
                Log.Warning($"Test ad network: banner '{AdUnitId}' did not load ({error}).");
                return;
            }
            strip?.Destroy();
            strip = BannerStrip.Show(network.Runtime, SimulatedAdNetworkSdk.NetworkName, size, position, onClicked: null);
            strip.SetActive(!hidden);
        });
    }

    public void Hide()
    {
        hidden = true;
        strip?.SetActive(false);
    }

    public void Show()
    {
        hidden = false;
        strip?.SetActive(true);
    }

    public void Destroy() => network.Consent.Run(DestroyNow);

    private void DestroyNow()
    {
        destroyed = true;
        network.Consent.Withdrawn -= TakeDown;
        TakeDown();
    }

    private void TakeDown()
    {
        strip?.Destroy();
        strip = null;
    }
}
