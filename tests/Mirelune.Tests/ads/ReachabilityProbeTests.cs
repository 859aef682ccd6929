using Mirelune.DemoServer;
using Mirelune.DemoServer.Faults;

namespace Mirelune.Tests.Ads;

/// <summary>The ad-network manager's reachability probe against the demo server's probe page.</summary>
public sealed class ReachabilityProbeTests : IAsyncLifetime
{
    private const string ProbePath = "/probe";

    private DemoContentServer server = null!;

    public async Task InitializeAsync() => server = await DemoContentServer.StartWithFaultsAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void Ads_are_reloaded_five_seconds_after_the_first_success_and_after_each_recovery_only()
    {
        var config = new ZvCrossPromoAssetRoot { AdmobRewardAdsID = ["demo-rewarded"] };
        using var scene = new AdScene(config, withController: false, probeUrl: new Uri(server.BaseAddress, "probe").ToString());
        var admob = scene.Admob;

        // The first success: both loads are asked for five seconds later.
        WaitForProbe(scene, 1);
        Assert.True(admob.IsCallPending("RequestInterstitial"));
        Assert.True(admob.IsCallPending("RequestRewardAd"));
        var answeredAt = scene.Time;
        scene.RunFor(5);
        Assert.False(admob.IsCallPending("RequestRewardAd"));
        var reward = Assert.Single(scene.Loads(Platform.Ads.NetworkAdFormat.Rewarded));
        Assert.InRange(reward.Time - answeredAt, 5 - AdScene.Frame, 5);

        // Still connected: nothing more.
        WaitForProbe(scene, 2);
        Assert.False(admob.IsCallPending("RequestRewardAd"));
        Assert.False(admob.IsCallPending("RequestInterstitial"));

        // An error status is still an answer: the network is up, so nothing changes.
        server.Faults.Set(ProbePath, new FaultRule { Status = 503 });
        WaitForProbe(scene, 3);
        Assert.False(admob.IsCallPending("RequestRewardAd"));

        // A connection that breaks clears the flag without a word; the next success reloads again.
        server.Faults.Set(ProbePath, new FaultRule { CutAfterBytes = 0 });
        WaitForProbe(scene, 4);
        Assert.False(admob.IsCallPending("RequestRewardAd"));
        server.Faults.Clear();
        WaitForProbe(scene, 5);
        Assert.True(admob.IsCallPending("RequestInterstitial"));
        Assert.True(admob.IsCallPending("RequestRewardAd"));
    }

    [Fact]
    public void A_host_without_a_probe_page_still_proves_the_network_is_up()
    {
        const string Missing = "/no-probe-here";
        var config = new ZvCrossPromoAssetRoot { AdmobRewardAdsID = ["demo-rewarded"] };
        using var scene = new AdScene(config, withController: false, probeUrl: new Uri(server.BaseAddress, Missing).ToString());

        scene.RunUntil(() => server.RequestCount(Missing) >= 1 && scene.Host.Runtime.Http.InFlight == 0, "the probe is answered 404", maxSeconds: 30);

        Assert.True(scene.Admob.IsCallPending("RequestInterstitial"));
        Assert.True(scene.Admob.IsCallPending("RequestRewardAd"));
    }

    /// <summary>Runs until the probe numbered <paramref name="count"/> has reached the server and its answer the app.</summary>
    private void WaitForProbe(AdScene scene, int count) =>
        scene.RunUntil(() => server.RequestCount(ProbePath) >= count && scene.Host.Runtime.Http.InFlight == 0, $"probe {count} is answered", maxSeconds: 30);
}
