/*
 * Checks when, how often and to whom ZelvanSdkManager announces that its configuration has
 * arrived. Each test builds a manager on a captured host, pointed at a demo server started for
 * that test, subscribes to the static OnDataArrive event and lets SdkTestScene.RunFetch carry the
 * fetch through before it looks at the calls.
 */
using Mirelune.DemoServer;
using Mirelune.Engine;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ArrivalTests : IAsyncLifetime
{
    private DemoContentServer server = null!;

    public async Task InitializeAsync()
    {
        server = await DemoContentServer.StartAsync();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void The_broadcast_calls_each_subscriber_once_in_order_after_the_flag_and_before_the_update_check()
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        // Asks for a forced update with a minimum version of 9.5, which is what makes the update
        // screen come up at the end.
        var document = """{"display_forceupdate":1,"minversionforceupdate":9.5}""";
        var sdk = SdkTestScene.Build(host.Runtime, new Uri(server.BaseAddress, "demo/text?value=" + Uri.EscapeDataString(document)).ToString());
        var updateScreen = new SceneNode("ForceUpdateScreen", host.Runtime.Root);
        updateScreen.SetActive(false);
        sdk.ForceUpdateScreen = updateScreen;

        var calls = new List<string>();
        // The text is built at the moment of the call, so it captures that the flag was already
        // set while the update screen was still hidden.
        ZelvanSdkManager.OnDataArrive += () => calls.Add($"first: arrived {sdk.isCrossPromoDataArrived}, update shown {updateScreen.ActiveSelf}");
        ZelvanSdkManager.OnDataArrive += () => calls.Add("second");
        OnDataArrivedDelegate leftEarly = () => calls.Add("left before arrival");
        ZelvanSdkManager.OnDataArrive += leftEarly;
        ZelvanSdkManager.OnDataArrive -= leftEarly;

        SdkTestScene.RunFetch(host, capture);
        // Subscribed after the broadcast. The two seconds that follow would let a replayed call
        // show up in the list, and they give the update screen time to appear.
        ZelvanSdkManager.OnDataArrive += () => calls.Add("late");
        host.RunFor(2);

        Assert.Equal(["first: arrived True, update shown False", "second"], calls);
        Assert.True(updateScreen.ActiveSelf);
    }

    [Fact]
    public void Arrival_happens_once_per_run_even_when_a_later_scene_brings_its_own_managers()
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        var configUrl = new Uri(server.BaseAddress, DemoContentServer.ConfigPath).ToString();
        var first = SdkTestScene.Build(host.Runtime, configUrl);
        var broadcasts = 0;
        ZelvanSdkManager.OnDataArrive += () => broadcasts++;
        SdkTestScene.RunFetch(host, capture);
        var record = first.crossPromoAssetsRoot;

        ZelvanSdkManager? second = null;
        host.Runtime.ReplaceScene(runtime => second = SdkTestScene.Build(runtime, configUrl, """{"AppName":"Second scene"}"""));
        host.RunFor(1);
        // Waits out any request the second scene started, so a second arrival would be counted
        // before the assertions run.
        host.RunUntil(() => host.Runtime.Http.InFlight == 0);
        host.RunFor(1);

        Assert.Same(first, ZelvanSdkManager.Instance);
        Assert.False(first.Node.IsDestroyed);
        Assert.True(second!.Node.IsDestroyed);
        Assert.Same(record, first.crossPromoAssetsRoot);
        Assert.Equal(1, capture.Count("All Data arrives sucessfully"));
        Assert.Equal(1, broadcasts);
    }
}
