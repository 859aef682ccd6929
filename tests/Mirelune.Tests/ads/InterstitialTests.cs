/*
 * Exercises the controller's ways of showing an interstitial, and its banner, on simulated
 * networks. They differ in what can hold an ad back (a call counter, or a minimum gap since the
 * last show), in when the caller's action runs, and in whether the ad network steps in when
 * mediation has no ad. A typical test waits until the mediation ad is ready, shows it and closes
 * it, because the controller loads the next one after the close. The time of the last show is kept
 * in ZelvanAd.lastInterstitial.
 */
using Mirelune.Platform.Ads;

namespace Mirelune.Tests.Ads;

/// <summary>Interstitials through the mediation controller: counting, pacing, actions and the hand-over to the ad network.</summary>
public sealed class InterstitialTests
{
    private const string LoadLine = "Load Interstitial AD";

    [Fact]
    public void First_run_starts_the_mediation_sdk_shows_the_banner_and_loads_an_interstitial()
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AndroidAppKey = "key-1" });

        var lines = scene.Log.Messages.ToList();
        var version = lines.IndexOf("quelm-script: quelm version" + scene.Mediation.PluginVersion);
        // IndexOf gives -1 for a missing line, so this check is what gives the order comparisons
        // below their meaning.
        Assert.True(version >= 0, "the version line is missing");
        Assert.True(lines.IndexOf("Banner ad load") > version);
        Assert.True(lines.IndexOf(LoadLine) > lines.IndexOf("Banner ad load"));
        // Lies far enough back for the first paced call to pass: even at time 0 the gap is 1000
        // seconds, against the 40 that the default configuration asks for.
        Assert.Equal(-1000f, ZelvanSdk.ZelvanAd.lastInterstitial);

        scene.RunUntil(() => scene.IsShown(TestAdNodes.Banner), "the banner is on screen");
        scene.Host.Step(2);
        Assert.True(scene.BannerImage.ActiveSelf);
        Assert.True(scene.Log.Contains("RefreshBanner"));
        scene.WaitForMediationInterstitial();
        Assert.True(scene.Log.Contains("quelm-script: I got InterstitialAdReadyEvent"));
    }

    // Which of the calls of ShowInterstitialCounter try to show: 'x' tries, '-' is swallowed.
    [Theory]
    [InlineData(1, "-x-x-x")]
    [InlineData(3, "---x---x")]
    [InlineData(0, "xxxx")]
    [InlineData(-2, "xxx")]
    public void Counted_interstitials_show_at_every_counter_plus_one_call(int counter, string expected)
    {
        // With a counter of 1 each second call shows, with 3 the fourth and the eighth, and with 0
        // or a negative counter none is swallowed.
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { display_interstitial_adCounter = counter });
        var ads = scene.Controller;
        var seen = "";
        foreach (var _ in expected)
        {
            // An ad is ready before each call, so a '-' can only mean that the counter held it
            // back.
            scene.WaitForMediationInterstitial();
            ads.ShowInterstitialCounter();
            var shown = scene.IsShown(TestAdNodes.Interstitial);
            seen += shown ? 'x' : '-';
            if (shown)
            {
                scene.CloseInterstitial();
            }
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// With a counter of 1 the second call is an attempt. It finds no ad, yet the counter returns
    /// to 0 and a load is scheduled, so once an ad is ready the next call is swallowed and the one
    /// after it shows.
    /// </summary>
    [Fact]
    public void The_counter_resets_at_an_attempt_that_finds_no_ad_so_the_next_needs_the_full_count()
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { display_interstitial_adCounter = 1 });
        var ads = scene.Controller;
        // Holds because one quarter-second frame has run and a load takes half a second.
        Assert.False(scene.Mediation.IsInterstitialReady);

        ads.ShowInterstitialCounter();
        ads.ShowInterstitialCounter();
        Assert.Equal(0, ads.InterstitialCounter);
        Assert.True(ads.IsCallPending("LoadInterstitialAd"));

        scene.WaitForMediationInterstitial();
        ads.ShowInterstitialCounter();
        Assert.False(scene.IsShown(TestAdNodes.Interstitial));
        ads.ShowInterstitialCounter();
        Assert.True(scene.IsShown(TestAdNodes.Interstitial));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Without_a_mediation_ad_the_ad_network_interstitial_is_shown_only_when_its_switch_is_1(int displayAdmob, bool admobShown)
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { display_Admob_ads = displayAdmob }, mediationFills: false);
        var ads = scene.Controller;
        // Added after the manager was set up with an empty list, so the load recorded below has to
        // come from the controller's own request.
        scene.Admob.IntrestitialAdsIds.Add("demo-interstitial");

        // Whatever the switch says, the controller's loads ask the ad network for one too.
        ads.ShowInterstitial();
        Assert.False(scene.IsShown(TestAdNodes.Interstitial));
        scene.RunUntil(() => scene.Admob.interstitial is { IsLoaded: true }, "the ad network's interstitial has loaded");
        Assert.Equal(["demo-interstitial"], scene.LoadedIds(NetworkAdFormat.Interstitial));

        ads.ShowInterstitial();
        Assert.Equal(admobShown, scene.IsShown(TestAdNodes.Interstitial));
        scene.Host.Step();
        Assert.Equal(admobShown, scene.Log.Contains("HandleAdOpened event received"));
    }

    /// <summary>
    /// The gap runs from one show to the next and must exceed 40 seconds: calls at 20 and at
    /// exactly 40 are refused, and the one at 40.25 shows. A refused call runs its action at once
    /// and does not restart the gap, while a shown ad runs it at the close, so the count goes 0, 1,
    /// 2, 3 and stays at 3 while the last ad is up.
    /// </summary>
    [Fact]
    public void Paced_interstitials_need_strictly_more_than_the_reload_time_between_them()
    {
        using var scene = new AdScene();
        var ads = scene.Controller;
        var runs = 0;
        void Count() => runs++;

        scene.WaitForMediationInterstitial();
        var first = scene.Time;
        Assert.True(ads.ShowInterstitialIfReady(Count));
        Assert.Equal(0, runs);
        scene.CloseInterstitial();
        Assert.Equal(1, runs);

        scene.RunUntilTime(first + 20);
        // Shows that the refusal comes from the pacing and not from a missing ad.
        Assert.True(scene.Mediation.IsInterstitialReady);
        Assert.False(ads.ShowInterstitialIfReady(Count));
        Assert.Equal(2, runs);

        scene.RunUntilTime(first + 40);
        Assert.False(ads.ShowInterstitialIfReady(Count));
        Assert.Equal(3, runs);
        Assert.False(scene.IsShown(TestAdNodes.Interstitial));

        scene.Host.Step();
        Assert.True(ads.ShowInterstitialIfReady(Count));
        Assert.Equal(3, runs);
        Assert.Equal((float)(first + 40 + AdScene.Frame), ZelvanSdk.ZelvanAd.lastInterstitial);
    }

    /// <summary>
    /// With no ad ready the function runs at once. The two ads that follow are only seconds apart
    /// and both show, each running its function at the close, which makes 3. Each show also sets
    /// lastInterstitial, so the paced call at the end is refused and runs its own action right
    /// away, making 4.
    /// </summary>
    [Fact]
    public void A_function_bound_interstitial_ignores_the_gap_but_restarts_it()
    {
        using var scene = new AdScene();
        var ads = scene.Controller;
        var runs = 0;

        ads.ShowInterstitialWithFunction(() => runs++);
        Assert.Equal(1, runs);

        scene.WaitForMediationInterstitial();
        var shownAt = scene.Time;
        ads.ShowInterstitialWithFunction(() => runs++);
        Assert.True(scene.IsShown(TestAdNodes.Interstitial));
        Assert.Equal((float)shownAt, ZelvanSdk.ZelvanAd.lastInterstitial);
        scene.CloseInterstitial();

        scene.WaitForMediationInterstitial();
        ads.ShowInterstitialWithFunction(() => runs++);
        Assert.True(scene.IsShown(TestAdNodes.Interstitial));
        scene.CloseInterstitial();
        Assert.Equal(3, runs);

        // The first paced call after start would show at once; after this one it waits the full gap.
        scene.WaitForMediationInterstitial();
        Assert.False(ads.ShowInterstitialIfReady(() => runs++));
        Assert.Equal(4, runs);
    }

    [Fact]
    public void An_interstitial_action_runs_at_every_close_until_it_is_replaced()
    {
        using var scene = new AdScene();
        var ads = scene.Controller;
        scene.WaitForMediationInterstitial();
        // The action writes to the captured log, so its place among the controller's own lines can
        // be checked: after the close event and before the next load.
        ads.ShowInterstitial(() => Engine.Diagnostics.Log.Info("action ran"));
        Assert.True(scene.Log.Contains("Show Intrestitial Ad"));
        Assert.False(scene.Log.Contains("action ran"));
        scene.CloseInterstitial();

        var lines = scene.Log.Messages.ToList();
        var closed = lines.IndexOf("quelm-script: I got InterstitialAdClosedEvent");
        Assert.True(closed >= 0);
        Assert.Equal(["action ran", "heheheheheh", LoadLine], lines.Skip(closed + 1).Take(3));

        scene.WaitForMediationInterstitial();
        // Passes no action, which leaves the earlier one in place, so it runs a second time at
        // this close.
        ads.ShowInterstitial();
        scene.CloseInterstitial();
        Assert.Equal(2, scene.Log.Count("action ran"));

        scene.WaitForMediationInterstitial();
        // Clears the stored action, so the count stays at 2 after this close.
        ads.ShowTriggeredAd();
        Assert.Null(ads.MethodAction);
        scene.CloseInterstitial();
        Assert.Equal(2, scene.Log.Count("action ran"));
    }

    /// <summary>
    /// The ad network has an interstitial loaded and could step in, but none of the three calls
    /// uses it. Only the paced form runs its action without an ad, so the count ends at 1; the
    /// first form leaves its action unrun.
    /// </summary>
    [Fact]
    public void An_interstitial_with_an_action_never_falls_back_to_the_ad_network()
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobIntrestitialAdsID = ["demo-interstitial"] }, mediationFills: false);
        var ads = scene.Controller;
        scene.RunUntil(() => scene.Admob.interstitial is { IsLoaded: true }, "the ad network's interstitial has loaded");
        var runs = 0;

        ads.ShowInterstitial(() => runs++);
        ads.ShowTriggeredAd();
        Assert.False(ads.ShowInterstitialIfReady(() => runs++));

        Assert.False(scene.IsShown(TestAdNodes.Interstitial));
        Assert.True(ads.IsCallPending("LoadInterstitialAd"));
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Hiding is a swap rather than an end: the old banner is gone a frame later, and the line
    /// after the hide is already the next banner load. The backdrop stays active meanwhile.
    /// </summary>
    [Fact]
    public void Hiding_the_banner_loads_a_fresh_one_with_the_backdrop_shown()
    {
        using var scene = new AdScene();
        var ads = scene.Controller;
        scene.RunUntil(() => scene.IsShown(TestAdNodes.Banner), "the banner is on screen");

        ads.HideBannerAd();
        Assert.True(scene.BannerImage.ActiveSelf);
        scene.Host.Step();
        Assert.False(scene.IsShown(TestAdNodes.Banner));
        scene.RunUntil(() => scene.IsShown(TestAdNodes.Banner), "a new banner is on screen");
        Assert.Equal(["Hide Banner Ad", "Banner ad load"], scene.Log.Messages.SkipWhile(m => m != "Hide Banner Ad").Take(2));
    }

    [Fact]
    public void A_tapped_banner_reports_its_page_and_leaving_the_app()
    {
        using var scene = new AdScene();
        scene.RunUntil(() => scene.IsShown(TestAdNodes.Banner), "the banner is on screen");

        scene.Tap(TestAdNodes.Banner);
        Assert.True(scene.IsShown(TestAdNodes.BannerLanding));
        scene.Tap(TestAdNodes.VisitButton);
        scene.Host.Step(2);

        // Compares the whole filtered sequence, so an extra, repeated or misplaced banner event
        // fails too. The visit button accounts for the last two: it reports leaving the app and
        // also closes the page.
        Assert.Equal(
            [
                "quelm-script: I got BannerAdClickedEvent",
                "quelm-script: I got BannerAdScreenPresentedEvent",
                "quelm-script: I got BannerAdLeftApplicationEvent",
                "quelm-script: I got BannerAdScreenDismissedEvent",
            ],
            scene.Log.Messages.Where(m => m.StartsWith("quelm-script: I got Banner", StringComparison.Ordinal)));
        Assert.False(scene.IsShown(TestAdNodes.BannerLanding));
    }
}
