/*
 * Plays the simulated ad networks inside an AdScene and checks what covers the app, when a cover
 * can be dismissed and when SDK events arrive. The tests ask for ads through the scene's
 * controller or straight from its mediation network, then advance frames and look at nodes, button
 * presses and the log. Time moves only when a test steps the scene, which makes checks exact to
 * one frame possible.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Platform.Ads;

namespace Mirelune.Tests.Ads;

/// <summary>What the simulated networks draw over the app, and how it lets the app go again.</summary>
public sealed class TestAdOverlayTests
{
    [Theory]
    [InlineData("interstitial", TestAdNodes.Interstitial, TestAdNodes.CloseButton)]
    [InlineData("rewarded", TestAdNodes.RewardedVideo, TestAdNodes.CloseButton)]
    [InlineData("app-open", TestAdNodes.AppOpen, TestAdNodes.ContinueButton)]
    [InlineData("banner page", TestAdNodes.BannerLanding, TestAdNodes.BackButton)]
    public void Taps_never_reach_the_app_beneath_a_full_screen_ad_and_do_once_it_is_gone(string ad, string node, string endButton)
    {
        // Only the app-open case gets an app-open ad id, so that no such ad covers the screen in
        // the other three cases.
        var config = new ZvCrossPromoAssetRoot { AdmobAppOpenAdsID = ad == "app-open" ? ["open-a"] : [] };
        using var scene = new AdScene(config);
        var presses = 0;
        var appButton = new SceneNode("AppButton", scene.Canvas);
        appButton.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        appButton.AddComponent<Image>();
        appButton.AddComponent<Button>().AddListener(() => presses++);
        // The app-open case has no branch in the switch below: its ad has to come up by itself
        // within this second.
        scene.RunFor(1);

        switch (ad)
        {
            case "interstitial":
                scene.Controller.ShowInterstitial();
                break;
            case "rewarded":
                scene.Controller.ShowRewardVideo("Coins");
                break;
            case "banner page":
                scene.Tap(TestAdNodes.Banner);
                break;
        }
        Assert.True(scene.IsShown(node), $"the {ad} is not on screen");

        scene.Tap("AppButton");
        Assert.Equal(0, presses);

        // The button that ends the ad is not there from the start, so the test waits for it before
        // tapping.
        scene.RunUntil(() => scene.IsShown(endButton), $"the {ad}'s button appears");
        scene.Tap(endButton);
        scene.Host.Step();
        Assert.False(scene.IsShown(node));
        scene.Tap("AppButton");
        // Exactly one press also shows that the earlier tap was swallowed and not delivered late.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_its_delay()
    {
        using var scene = new AdScene();
        scene.WaitForMediationInterstitial();
        var shownAt = scene.Time;
        scene.Controller.ShowInterstitial();

        // Stops one frame short of the delay. The hint still reads 1 s with only that frame left,
        // so the remaining time is rounded up; the next step completes the delay and brings the
        // button.
        scene.RunUntilTime(shownAt + AdScene.Options.CloseDelaySeconds - AdScene.Frame);
        Assert.False(scene.IsShown(TestAdNodes.CloseButton));
        Assert.Equal("Close in 1 s", scene.Visible("TestAdCloseHint")!.GetComponent<Text>()!.Content);
        scene.Host.Step();
        Assert.True(scene.IsShown(TestAdNodes.CloseButton));
    }

    [Fact]
    public void Events_reach_the_app_in_a_later_frame_never_inside_the_call()
    {
        using var scene = new AdScene(mediationFills: false);
        scene.Controller.ShowInterstitial();
        // With no fill there is nothing to show, so this call must fail, yet its failure event may
        // not be logged before the next step.
        scene.Mediation.ShowInterstitial();
        Assert.False(scene.Log.ContainsStart("quelm-script: I got InterstitialAdShowFailedEvent"));

        scene.Host.Step();
        Assert.True(scene.Log.Contains($"quelm-script: I got InterstitialAdShowFailedEvent, code :  {MediationError.NothingReady}, description : No interstitial is ready to show"));
    }

    [Fact]
    public void A_controller_taken_out_of_the_scene_hears_no_more_of_the_sdk()
    {
        using var scene = new AdScene();
        scene.Controller.Node.DestroyNow();
        scene.Mediation.ShowInterstitial();
        // The failure event takes one frame to arrive in the test above, so two seconds are ample
        // for a controller that was still subscribed to log it.
        scene.RunFor(2);

        Assert.False(scene.Log.ContainsStart("quelm-script: I got InterstitialAdShowFailedEvent"));
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
