/*
 * Puts the ad-network manager into an AdScene and checks, from the loads the simulated network
 * records, which ad ids it asks for and when. Each test builds a scene of its own, whose
 * constructor already sets the manager up and runs one frame, so app-open and interstitial ads are
 * requested unasked while rewarded ads and banners wait for a call. An index per list decides the
 * next id and survives a later SetUp, which is what several tests turn on. The tests that pause
 * and resume the app have the controller in the scene.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform.Ads;

namespace Mirelune.Tests.Ads;

/// <summary>The ad-network manager's id lists, their fallbacks and its app-open and rewarded ads.</summary>
public sealed class AdNetworkManagerTests
{
    /// <summary>
    /// Failure lines are found by this prefix, because what follows it changes with the error code
    /// and the ad unit.
    /// </summary>
    private const string FailedLine = "HandleFailedToReceiveAd event received with message: ";

    /// <summary>
    /// A load fails after half a second and the retry waits two more, so the second request comes
    /// 2.5 seconds after the first. With two failing ids the index ends at 2, one past the last
    /// entry, and no further request follows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fail-first", "second" }, 1, true)]
    [InlineData(new[] { "fail-first", "fail-second" }, 2, false)]
    public void A_failed_interstitial_load_moves_on_to_the_next_id_two_seconds_later(string[] ids, int finalIndex, bool loaded)
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobIntrestitialAdsID = [.. ids] }, withController: false);
        // Far longer than the two attempts take, so a wrap back to the first id would show up as
        // an extra load.
        scene.RunFor(30);

        var loads = scene.Loads(NetworkAdFormat.Interstitial).ToArray();
        Assert.Equal(ids, loads.Select(l => l.AdUnitId));
        Assert.Equal(AdScene.Options.LoadDelaySeconds + 2, loads[1].Time - loads[0].Time);
        Assert.Equal(finalIndex, scene.Admob.IntrestitialIdIndex);
        Assert.Equal(loaded, scene.Admob.interstitial!.IsLoaded);
        Assert.Equal(
            $"{FailedLine}Code: {NetworkAdError.NoFill}, Message: No fill: the test network never fills ad unit 'fail-first'",
            scene.Log.Messages.First(m => m.StartsWith(FailedLine, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The one id fails and leaves the index at 1, past the end of the list, so neither an explicit
    /// request nor a show adds a load. The longer list does not reset the index: entry 0,
    /// 'fail-again', is skipped and entry 1, 'new-second', is loaded.
    /// </summary>
    [Fact]
    public void An_exhausted_interstitial_list_stays_silent_until_a_longer_list_arrives()
    {
        var config = new ZvCrossPromoAssetRoot { AdmobIntrestitialAdsID = ["fail-first"] };
        using var scene = new AdScene(config, withController: false);
        scene.RunFor(30);
        scene.Admob.RequestInterstitial();
        scene.Admob.ShowInterstrial();
        Assert.Equal(["fail-first"], scene.LoadedIds(NetworkAdFormat.Interstitial));

        scene.Sdk.crossPromoAssetsRoot = new ZvCrossPromoAssetRoot { AdmobIntrestitialAdsID = ["fail-again", "new-second"] };
        scene.Admob.SetUp();
        scene.RunFor(1);

        Assert.Equal(["fail-first", "new-second"], scene.LoadedIds(NetworkAdFormat.Interstitial));
        Assert.True(scene.Admob.interstitial!.IsLoaded);
    }

    /// <summary>
    /// Pairs of a configured list and what must be left of it: null and empty entries go, and the
    /// rest keep their order.
    /// </summary>
    public static TheoryData<string?[], string[]> IdLists => new()
    {
        { ["", "", ""], [] },
        { ["", "demo-a", "", "demo-b", ""], ["demo-a", "demo-b"] },
        { [null, "demo-a", null], ["demo-a"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(IdLists))]
    public void Empty_ids_are_taken_out_of_every_list_and_out_of_the_configuration(string?[] ids, string[] kept)
    {
        // Makes a new list at each call, because the manager removes entries in place: with one
        // shared list, cleaning it for one format would hide another format that skipped the step.
        List<string> Copy() => [.. ids.Select(id => id!)];
        var config = new ZvCrossPromoAssetRoot
        {
            AdmobAppOpenAdsID = Copy(),
            AdmobIntrestitialAdsID = Copy(),
            AdmobRewardAdsID = Copy(),
        };
        using var scene = new AdScene(config, withController: false, bannerIds: Copy());
        var admob = scene.Admob;

        Assert.Equal(kept, admob.AppOpenAdsIds);
        Assert.Equal(kept, admob.IntrestitialAdsIds);
        Assert.Equal(kept, admob.RewardAdsIds);
        Assert.Equal(kept, admob.BannerAdsIds);
        // Checks for the same object, not just equal contents: the manager works on the
        // configuration's own list, so taking blanks out of one takes them out of the other.
        Assert.Same(config.AdmobIntrestitialAdsID, admob.IntrestitialAdsIds);
        Assert.Same(config.AdmobAppOpenAdsID, admob.AppOpenAdsIds);

        // The other two formats were requested while the scene was built. A load is recorded when
        // it is requested, so no frame has to run before the checks, and for an empty list Take(1)
        // is empty too, meaning no load at all.
        admob.RequestRewardAd();
        admob.RequestBanner();
        var first = kept.Take(1).ToArray();
        Assert.Equal(first, scene.LoadedIds(NetworkAdFormat.AppOpen));
        Assert.Equal(first, scene.LoadedIds(NetworkAdFormat.Interstitial));
        Assert.Equal(first, scene.LoadedIds(NetworkAdFormat.Rewarded));
        Assert.Equal(first, scene.LoadedIds(NetworkAdFormat.Banner));
    }

    /// <summary>
    /// The manager puts an empty list in place of the null one, so the request and the show find no
    /// id and pass without a load. The warning names the property that was null.
    /// </summary>
    [Fact]
    public void A_list_that_the_configuration_leaves_null_requests_nothing_and_says_why()
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobRewardAdsID = null }, withController: false);
        scene.Admob.RequestRewardAd();
        scene.Admob.ShowRewardVideo();
        scene.RunFor(5);

        Assert.Empty(scene.Admob.RewardAdsIds);
        Assert.Empty(scene.Loads(NetworkAdFormat.Rewarded));
        Assert.True(scene.Log.ContainsStart("The configuration's AdmobRewardAdsID is null", LogLevel.Warning));
    }

    /// <summary>
    /// Closing the first ad moves the index from 0 to 1. A new list of one entry has nothing there,
    /// so no load follows; in a list of two, 'open-next' is loaded and 'open-new' is passed over.
    /// </summary>
    [Theory]
    [InlineData(new[] { "open-new" }, null)]
    [InlineData(new[] { "open-new", "open-next" }, "open-next")]
    public void A_later_set_up_takes_the_new_lists_but_keeps_the_indexes(string[] newList, string? expectedLoad)
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobAppOpenAdsID = ["open-first"] }, withController: false);
        scene.RunUntil(() => scene.IsShown(TestAdNodes.AppOpen), "the app-open ad is shown");
        scene.Tap(TestAdNodes.ContinueButton);
        scene.Host.Step();
        Assert.Equal(1, scene.Admob.AppOpenIdIndex);

        var next = new ZvCrossPromoAssetRoot { AdmobAppOpenAdsID = [.. newList] };
        scene.Sdk.crossPromoAssetsRoot = next;
        scene.Admob.SetUp();
        scene.RunFor(1);

        Assert.Same(next.AdmobAppOpenAdsID, scene.Admob.AppOpenAdsIds);
        Assert.Equal(1, scene.Admob.AppOpenIdIndex);
        Assert.Equal(expectedLoad is null ? ["open-first"] : ["open-first", expectedLoad], scene.LoadedIds(NetworkAdFormat.AppOpen));
    }

    /// <summary>
    /// The switch governs the request made on resume, not the first ad: with 0, 'open-a' still
    /// shows at the start but coming back loads nothing. With 1 the loads are open-a, open-b,
    /// open-b, because the index moves on when an ad is closed and the second one is still open.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_app_open_ad_shows_as_soon_as_it_loads_and_each_resume_asks_for_the_next(int displayAdmob)
    {
        var config = new ZvCrossPromoAssetRoot { display_Admob_ads = displayAdmob, AdmobAppOpenAdsID = ["open-a", "open-b"] };
        using var scene = new AdScene(config);

        scene.RunUntil(() => scene.IsShown(TestAdNodes.AppOpen), "the app-open ad is shown");
        scene.Host.Step();
        Assert.Equal(
            ["Displayed app open ad", "Recorded ad impression", "Received paid event. (currency: USD, value: 1250"],
            scene.Log.Messages.SkipWhile(m => m != "Displayed app open ad").Take(3));

        scene.Tap(TestAdNodes.ContinueButton);
        scene.Host.Step();
        Assert.True(scene.Log.Contains("Closed app open ad"));
        Assert.False(scene.IsShown(TestAdNodes.AppOpen));
        Assert.Equal(1, scene.Admob.AppOpenIdIndex);

        var runtime = scene.Host.Runtime;
        runtime.SetPaused(true);
        scene.RunFor(2);
        // Pausing alone requests nothing; the next load has to come from the resume.
        Assert.Equal(["open-a"], scene.LoadedIds(NetworkAdFormat.AppOpen));

        runtime.SetPaused(false);
        scene.RunFor(2);
        Assert.Equal(displayAdmob == 1, scene.IsShown(TestAdNodes.AppOpen));

        // Coming back while that one is still up asks again for the same id.
        runtime.SetPaused(true);
        runtime.SetPaused(false);
        scene.RunFor(2);
        Assert.Equal(displayAdmob == 1 ? ["open-a", "open-b", "open-b"] : ["open-a"], scene.LoadedIds(NetworkAdFormat.AppOpen));
        Assert.Equal(2, scene.Log.Count("quelm-script: app paused = True"));
    }

    [Fact]
    public void Two_app_open_ads_that_load_in_the_same_frame_show_one()
    {
        // A resume right after the first request (held loads carried out together after consent
        // give the same): both loads finish in one frame.
        var config = new ZvCrossPromoAssetRoot { display_Admob_ads = 1, AdmobAppOpenAdsID = ["open-a", "open-b"] };
        using var scene = new AdScene(config);
        // Building the scene has already requested one ad, and its half-second load is still
        // running, so this adds a second load before the first can show.
        scene.Admob.RequestAppOpenAds();
        scene.RunFor(2);

        Assert.Equal(2, scene.Loads(NetworkAdFormat.AppOpen).Count());
        Assert.Equal(1, scene.Log.Count("Displayed app open ad"));
        // IsShown looks for the last matching node and would also pass with two ads stacked, so
        // the active nodes are counted here.
        Assert.Single(scene.Host.Runtime.Root.SelfAndDescendants(), n => n.Name == TestAdNodes.AppOpen && n.ActiveInHierarchy);
        // One tap must clear the screen; a second ad lying under the first would still be found
        // afterwards.
        scene.Tap(TestAdNodes.ContinueButton);
        scene.Host.Step(2);
        Assert.False(scene.IsShown(TestAdNodes.AppOpen));
    }

    /// <summary>
    /// Where a failed interstitial is retried after two seconds, a failed app-open ad just moves
    /// the index to 1: twenty seconds bring no new load, and the next resume asks for 'open-b'. The
    /// configuration leaves display_Admob_ads at its default, which lets that request through.
    /// </summary>
    [Fact]
    public void An_app_open_ad_that_fails_to_load_moves_on_without_trying_again()
    {
        var config = new ZvCrossPromoAssetRoot { AdmobAppOpenAdsID = ["fail-open", "open-b"] };
        using var scene = new AdScene(config);
        scene.RunFor(20);

        Assert.Equal(["fail-open"], scene.LoadedIds(NetworkAdFormat.AppOpen));
        Assert.True(scene.Log.Contains("Failed to load the ad. (reason: No fill: the test network never fills ad unit 'fail-open')"));
        Assert.Equal(1, scene.Admob.AppOpenIdIndex);

        scene.Host.Runtime.SetPaused(true);
        scene.Host.Runtime.SetPaused(false);
        scene.RunUntil(() => scene.IsShown(TestAdNodes.AppOpen), "the next app-open ad is shown");
        Assert.Equal(["fail-open", "open-b"], scene.LoadedIds(NetworkAdFormat.AppOpen));
    }

    [Fact]
    public void Showing_the_interstitial_asks_for_the_next_one_ten_seconds_later_with_the_same_id()
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobIntrestitialAdsID = ["demo-interstitial"] }, withController: false);
        scene.RunUntil(() => scene.Admob.interstitial is { IsLoaded: true }, "the interstitial has loaded");

        var shownAt = scene.Time;
        scene.Admob.ShowInterstrial();
        Assert.True(scene.IsShown(TestAdNodes.Interstitial));
        scene.CloseInterstitial();
        Assert.True(scene.Log.Contains("HandleAdOpened event received"));
        Assert.True(scene.Log.Contains("HandleAdClosed event received"));
        Assert.Single(scene.Loads(NetworkAdFormat.Interstitial));

        // The ten seconds count from the show, not from the close. The load time can be compared
        // exactly because quarter-second frames add up without rounding in binary.
        scene.RunUntilTime(shownAt + 10);
        var loads = scene.Loads(NetworkAdFormat.Interstitial).ToArray();
        Assert.Equal(2, loads.Length);
        Assert.Equal(("demo-interstitial", shownAt + 10), (loads[1].AdUnitId, loads[1].Time));
    }

    [Fact]
    public void Showing_with_no_interstitial_loaded_requests_one_at_once()
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobIntrestitialAdsID = ["demo-interstitial"] }, withController: false);
        scene.RunUntil(() => scene.Admob.interstitial is { IsLoaded: true }, "the interstitial has loaded");
        scene.Admob.ShowInterstrial();
        scene.CloseInterstitial();

        // The request due ten seconds after the first show is still waiting, since closing takes
        // little more than two seconds, so the second load recorded must come from this call.
        scene.Admob.ShowInterstrial();
        Assert.False(scene.IsShown(TestAdNodes.Interstitial));
        Assert.Equal(2, scene.Loads(NetworkAdFormat.Interstitial).Count());
    }

    /// <summary>
    /// The forms part over an ad that is still loading: with a purpose, the call schedules nothing;
    /// without one, it asks for a new request a second later. A loaded ad is shown by both, but the
    /// next request then comes after 1 second with a purpose and after 5 without. A null delay
    /// means that no request may be pending.
    /// </summary>
    [Theory]
    [InlineData("absent", true, false, 1f)]
    [InlineData("absent", false, false, 1f)]
    [InlineData("loading", true, false, null)]
    [InlineData("loading", false, false, 1f)]
    [InlineData("loaded", true, true, 1f)]
    [InlineData("loaded", false, true, 5f)]
    public void The_two_rewarded_show_forms_differ_on_an_ad_not_yet_loaded(string state, bool withPurpose, bool shown, float? nextRequestAfter)
    {
        using var scene = new AdScene(new ZvCrossPromoAssetRoot { AdmobRewardAdsID = ["demo-rewarded"] }, withController: false);
        var admob = scene.Admob;
        if (state != "absent")
        {
            admob.RequestRewardAd();
        }
        // In the 'loading' case no frame runs after the request, so the half-second load cannot
        // finish before the show.
        if (state == "loaded")
        {
            scene.RunFor(1);
        }

        if (withPurpose)
        {
            admob.ShowRewardVideo(VideoFor.Diamond);
            Assert.Equal(VideoFor.Diamond, AdmobManager._videoFor);
        }
        else
        {
            admob.ShowRewardVideo();
        }

        Assert.Equal(shown, scene.IsShown(TestAdNodes.RewardedVideo));
        Assert.Equal(nextRequestAfter is not null, admob.IsCallPending("RequestRewardAd"));
        if (nextRequestAfter is { } delay)
        {
            // Stops one frame short to pin the delay from both sides: for 5 seconds the call must
            // still be pending at 4.75 and gone at 5.
            scene.RunFor(delay - AdScene.Frame);
            Assert.True(admob.IsCallPending("RequestRewardAd"));
            scene.Host.Step();
            Assert.False(admob.IsCallPending("RequestRewardAd"));
        }
    }
}
