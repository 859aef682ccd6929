using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Ads;
using Mirelune.WindowKit;
using ZelvanSdk;

namespace Mirelune.Window.Tests;

/// <summary>
/// The simulated mediation network's interstitial in the window, driven by a script: a tap on the
/// app asks for it, taps do not get through while it is up, and once it is closed the app answers.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TestAdWindowTests
{
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 ButtonColor = new(40, 160, 90);

    // The picture in the middle of the test interstitial's card.
    private static readonly Color32 AdArt = new(255, 143, 0);

    private static readonly Vector2 ButtonCenter = new(540, 960);

    [SkippableFact]
    public void A_script_opens_a_test_interstitial_closes_it_and_the_app_beneath_answers_again()
    {
        using var kit = new WindowTestKit();
        using var log = Log.Capture();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);
        var canvas = rt.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        rt.Services.Register(new OverlayLayer(canvas));
        rt.Services.Register<IMediationSdk>(new SimulatedMediationSdk(rt));
        rt.Services.Register<IAdNetworkSdk>(new SimulatedAdNetworkSdk(rt));
        var sdk = rt.CreateNode("SdkManagers");
        sdk.AddComponent<AdmobManager>();
        sdk.AddComponent<ZelvanSdkManager>();
        var ads = rt.CreateNode("ZelvanAd").AddComponent<ZelvanAd>();
        ads.bannerImage = kit.Panel("bannerImage", 0, 0, 1080, 140, Color.FromRgb(33, 52, 63), canvas);

        var presses = 0;
        var button = kit.Panel("AppButton", 240, 860, 600, 200, Color.FromColor32(ButtonColor), canvas).AddComponent<Button>();
        button.AddListener(() =>
        {
            if (++presses == 1)
            {
                ZelvanAd.Instance!.ShowInterstitial();
            }
        });

        // The close button shows after the network's delay; the picture is taken once it has.
        var closable = new SimulatedAdOptions().CloseDelaySeconds + 0.5f;
        var adShot = kit.ShotPath("interstitial");
        var afterShot = kit.ShotPath("after");
        var script = ScriptRunner.Parse(string.Join('\n',
            "wait 1.5",
            "tap AppButton",
            "wait 0.5",
            "expect-active TestInterstitialAd",
            "tap AppButton",
            $"wait {closable}",
            $"shot {adShot}",
            "tap TestAdCloseButton",
            "wait 0.5",
            "tap AppButton",
            "wait 0.3",
            $"shot {afterShot}"));

        var exit = DesktopHost.Run(rt, new HostOptions(), script, new DesktopOptions { PauseWhenInactive = false });

        Assert.Equal(0, exit);
        Assert.Equal(2, presses);
        Assert.True(log.Contains("quelm-script: I got InterstitialAdClosedEvent"));
        var scale = UiScale.ForWindow(450, 800);
        Pixels.AssertNear(WindowTestKit.Decode(adShot), scale, ButtonCenter, AdArt, "the interstitial over the app's button", 12);
        // Where the display's pointer happens to rest on the button, it shows its hover look.
        var hovered = Colors.Hovered(Color.FromColor32(ButtonColor)).ToRaylib();
        var atRest = rt.Hover.Hovered is null ? ButtonColor : new Color32(hovered.R, hovered.G, hovered.B);
        Pixels.AssertNear(WindowTestKit.Decode(afterShot), scale, ButtonCenter, atRest, "the app's button once the ad is closed");
    }
}
