using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Ads;
using ZelvanSdk;

namespace Mirelune.Tests.Ads;

/// <summary>
/// The app's ad parts on a stepped host, laid out as the app builds them: the SDK node with the
/// ad-network manager before the configuration service, a canvas with the banner's backdrop, the
/// ad controller, and the two simulated networks, each with its own fill. Frames are a quarter of
/// a second, so every time in these tests is exact.
/// </summary>
internal sealed class AdScene : IDisposable
{
    public const float Frame = 0.25f;

    private readonly CapturedHost rig;

    public AdScene(
        ZvCrossPromoAssetRoot? config = null,
        bool mediationFills = true,
        bool networkFills = true,
        bool withController = true,
        string probeUrl = "",
        List<string>? bannerIds = null,
        bool rewardAfterClose = false)
    {
        rig = new CapturedHost(frameStep: Frame);
        var runtime = Host.Runtime;
        // A start after the user has agreed: the app-open ad and the banner's backdrop need it.
        runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1);
        Canvas = runtime.CreateNode("Canvas");
        Canvas.AddComponent<RectTransform>().Stretch();
        runtime.Services.Register(new OverlayLayer(Canvas));
        Mediation = new SimulatedMediationSdk(runtime, Options with { Fill = mediationFills, RewardAfterClose = rewardAfterClose });
        Network = new SimulatedAdNetworkSdk(runtime, Options with { Fill = networkFills, RewardAfterClose = rewardAfterClose });
        runtime.Services.Register<IMediationSdk>(Mediation);
        runtime.Services.Register<IAdNetworkSdk>(Network);

        var sdkNode = runtime.CreateNode("SdkManagers");
        Admob = sdkNode.AddComponent<AdmobManager>();
        Admob.ProbeUrl = probeUrl;
        Admob.BannerAdsIds = bannerIds ?? [];
        Sdk = sdkNode.AddComponent<ZelvanSdkManager>();
        Sdk.crossPromoAssetsRoot = config ?? new ZvCrossPromoAssetRoot();

        BannerImage = new SceneNode("bannerImage", Canvas);
        BannerImage.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080, 140));
        BannerImage.AddComponent<Image>().BlocksTaps = false;
        if (withController)
        {
            Ads = runtime.CreateNode("ZelvanAd").AddComponent<ZelvanAd>();
            Ads.bannerImage = BannerImage;
        }
        Host.Step();
    }

    /// <summary>The networks' timing in these tests: loads take half a second, videos five.</summary>
    public static SimulatedAdOptions Options { get; } = new()
    {
        LoadDelaySeconds = 0.5f,
        CloseDelaySeconds = 2f,
        VideoSeconds = 5f,
    };

    public SteppedHost Host => rig.Host;

    public LogCapture Log => rig.Log;

    public SceneNode Canvas { get; }

    public SceneNode BannerImage { get; }

    public SimulatedMediationSdk Mediation { get; }

    public SimulatedAdNetworkSdk Network { get; }

    public AdmobManager Admob { get; }

    public ZelvanSdkManager Sdk { get; }

    /// <summary>The controller; null in scenes of the ad-network manager alone.</summary>
    public ZelvanAd? Ads { get; }

    public ZelvanAd Controller => Ads ?? throw new InvalidOperationException("This scene has no ZelvanAd.");

    public double Time => Host.Runtime.Clock.Time;

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs until app time reaches <paramref name="time"/>.</summary>
    public void RunUntilTime(double time) => Host.RunFor(time - Time);

    public void RunUntil(Func<bool> condition, string what, double maxSeconds = 60) =>
        Assert.True(Host.RunUntil(condition, maxSeconds), $"timed out waiting until {what}");

    /// <summary>The active node of that name drawn last, as a script's tap would find it.</summary>
    public SceneNode? Visible(string name) =>
        Host.Runtime.Root.SelfAndDescendants().LastOrDefault(n => n.Name == name && n.ActiveInHierarchy);

    public bool IsShown(string name) => Visible(name) is not null;

    /// <summary>Taps the middle of the named object as the user would, and runs the frame that sees it.</summary>
    public void Tap(string name)
    {
        var node = Visible(name) ?? throw new InvalidOperationException($"Nothing named '{name}' is on screen.");
        Host.Runtime.Input.QueueTap(node.GetComponent<RectTransform>()!.WorldRect.Center);
        Host.Step();
    }

    /// <summary>Waits for the interstitial's close button and taps it.</summary>
    public void CloseInterstitial()
    {
        RunUntil(() => IsShown(TestAdNodes.CloseButton), "the close button appears");
        Tap(TestAdNodes.CloseButton);
        Host.Step();
    }

    public void WaitForMediationInterstitial() =>
        RunUntil(() => Mediation.IsInterstitialReady, "the mediation interstitial is ready");

    public IEnumerable<NetworkAdLoad> Loads(NetworkAdFormat format) => Network.Loads.Where(l => l.Format == format);

    public string[] LoadedIds(NetworkAdFormat format) => Loads(format).Select(l => l.AdUnitId).ToArray();

    public void Dispose() => rig.Dispose();
}
