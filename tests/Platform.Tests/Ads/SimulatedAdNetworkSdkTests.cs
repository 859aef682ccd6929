/*
 * Checks that a single interstitial load ends in exactly one outcome, by stepping a simulated host
 * and recording the events the ad unit raises.
 */
using Mirelune.Engine.Hosting;
using Mirelune.Platform.Ads;

namespace Mirelune.Platform.Tests.Ads;

/// <summary>The simulated ad network on its own: an ad unit fills unless fill is off or its id says it never fills.</summary>
public sealed class SimulatedAdNetworkSdkTests : IDisposable
{
    private readonly SteppedHost host = new(frameStep: 0.1f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, "unit-1", "loaded")]
    [InlineData(true, SimulatedAdOptions.FailingIdPrefix + "unit-1", "failed")]
    [InlineData(false, "unit-1", "failed")]
    public void An_interstitial_loads_or_fails_as_its_fill_and_its_id_say(bool fill, string adUnitId, string outcome)
    {
        var sdk = new SimulatedAdNetworkSdk(host.Runtime, new SimulatedAdOptions { Fill = fill });
        var started = false;
        sdk.Start(() => started = true);
        var seen = new List<string>();
        var interstitial = sdk.CreateInterstitial(adUnitId);
        interstitial.Loaded += () => seen.Add("loaded");
        interstitial.FailedToLoad += _ => seen.Add("failed");

        // Half a second of app time lets the start finish before the load is requested; the SDK
        // moves on only as the host runs frames.
        host.RunFor(0.5);
        interstitial.Load(new NetworkAdRequest());
        host.RunFor(1);

        Assert.True(started);
        // Comparing the whole list also fails the case if both events arrive, or one arrives
        // twice.
        Assert.Equal([outcome], seen);
    }
}
