/*
 * Builds the SDK node, the services and the ad parts with the app's own builders on a stepped
 * host, then checks how they are wired. Build is the shared path: each test calls it, steps or
 * runs the host, and reads the singletons, the node tree or the captured log. The tests cover
 * component order, what happens when a scene is replaced, and the fill setting's way to the
 * networks.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Ads;
using Mirelune.Scene;
using ZelvanSdk;

namespace Mirelune.Tests.Ads;

/// <summary>The ad parts as the app's scene builders put them together.</summary>
public sealed class AdsSceneTests
{
    private static readonly AppSettings Settings = AppSettings.ForServer(new Uri("http://127.0.0.1:9/")) with { ConfigUrl = "" };

    [Fact]
    public void The_ad_network_manager_is_set_up_from_the_configuration_services_creation_step()
    {
        using var rig = new CapturedHost();
        // Only borrowed from the rig, which still disposes both.
        var (host, log) = rig;
        var sdk = Build(host, Settings);
        host.Step();

        // Position matters: the ad-network manager has to come before the configuration service on
        // the node, and the error looked for below is what a wrong order would log.
        Assert.IsType<AdmobManager>(sdk.Node.Components[0]);
        Assert.Same(AdmobManager.Instance, sdk.Node.Components[0]);
        Assert.Same(sdk, sdk.Node.Components[1]);
        Assert.Equal(sdk.crossPromoAssetsRoot.AdmobIntrestitialAdsID, AdmobManager.Instance!.IntrestitialAdsIds);
        // Without this, two empty id lists would pass the comparison above.
        Assert.NotEmpty(AdmobManager.Instance.IntrestitialAdsIds);
        Assert.False(log.ContainsStart("AdmobManager must be created before", LogLevel.Error));
        Assert.Equal("http://127.0.0.1:9/probe", AdmobManager.Instance.ProbeUrl);

        var ads = Assert.IsType<ZelvanAd>(ZelvanAd.Instance);
        Assert.Equal("bannerImage", ads.bannerImage!.Name);
        Assert.Same(host.Runtime.Find("Canvas"), ads.bannerImage.Parent);
        Assert.NotNull(host.Runtime.Services.TryGet<IMediationSdk>());
        Assert.NotNull(host.Runtime.Services.TryGet<IAdNetworkSdk>());
    }

    [Fact]
    public void The_ad_network_manager_outlives_the_scene_and_a_later_copy_is_destroyed()
    {
        using var host = new SteppedHost();
        var first = Build(host, Settings).Node;
        host.Step();
        var manager = AdmobManager.Instance;

        SceneNode? second = null;
        // Builds the same parts again while the first manager is alive, so two copies compete for
        // the singleton.
        host.Runtime.ReplaceScene(runtime => second = Build(host, Settings).Node);
        host.Step(2);

        Assert.Same(manager, AdmobManager.Instance);
        Assert.False(first.IsDestroyed);
        // Set inside the callback, so this also relies on ReplaceScene having run it. The whole
        // second node goes, its configuration service included.
        Assert.True(second!.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fill_setting_reaches_the_simulated_networks(bool fill)
    {
        var line = fill
            ? "quelm-script: I got InterstitialAdReadyEvent"
            : $"quelm-script: I got InterstitialAdLoadFailedEvent, code: {MediationError.NoFill}, description : No fill: the test network serves no ads in this run";
        using var rig = new CapturedHost();
        var (host, log) = rig;
        host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1); // a later start: consent is stored
        Build(host, Settings with { AdsFill = fill });
        // App time, stepped by the host, in which the networks must answer with a load or a
        // refusal.
        host.RunFor(2);

        Assert.True(log.Contains(line));
        Assert.True(log.Contains("quelm-script: quelm version1.4.0-test"));
    }

    private static ZelvanSdkManager Build(SteppedHost host, AppSettings settings)
    {
        var runtime = host.Runtime;
        var sdk = SdkManagersBuilder.Build(runtime, settings);
        // A canvas already in the tree is reused, and gets a RectTransform only if it has none.
        var canvas = runtime.Find("Canvas") ?? runtime.CreateNode("Canvas");
        if (canvas.GetComponent<RectTransform>() is null)
        {
            canvas.AddComponent<RectTransform>().Stretch();
        }
        AppHost.RegisterServices(runtime, settings, new OverlayLayer(canvas));
        AdsBuilder.Build(runtime, canvas);
        return sdk;
    }
}
