/*
 * Plays rewarded videos in a simulated ad scene and checks which of two networks shows one and
 * what the reward step then logs, stores and announces. ReadyScene builds the scene and loads the
 * videos first. A test then calls ShowRewardVideo with a purpose string and moves the scene's
 * clock with Step or RunFor. It reads the results from the log, the preferences and the visible
 * nodes. SDK events arrive in a later frame than the call that causes them, so the clock has to
 * move between an action and its assertion.
 */
using Mirelune.Skins;
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform.Ads;

namespace Mirelune.Tests.Ads;

/// <summary>Rewarded videos: which network plays, and what the reward step grants.</summary>
public sealed class RewardedVideoTests
{
    /// <summary>
    /// For a skin the purpose is both the preference key set to 1 on unlock and the value passed to
    /// SkinUnlocks.Granted, so one string checks both.
    /// </summary>
    private const string Purpose = "SkinUnlockedSteve";
    /// <summary>
    /// These two log lines are how a test tells which network opened its video, since both show the
    /// same RewardedVideo node.
    /// </summary>
    private const string MediationOpened = "quelm-script: I got RewardedVideoAdOpenedEvent";
    private const string AdmobOpened = "HandleRewardedAdOpening event received";

    /// <summary>
    /// With the switch at 1 the ad network wins even when mediation also has a video, and mediation
    /// steps in when the network is empty. With the switch at 0 a filled network is not used as a
    /// fallback: false, true, 0 ends in "none".
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, "admob")]
    [InlineData(true, true, 0, "mediation")]
    [InlineData(true, false, 1, "mediation")]
    [InlineData(false, true, 1, "admob")]
    [InlineData(false, true, 0, "none")]
    [InlineData(false, false, 1, "none")]
    public void The_ad_network_video_is_preferred_when_its_switch_is_on(bool mediationFills, bool networkFills, int displayAdmob, string expected)
    {
        using var scene = ReadyScene(mediationFills, networkFills, displayAdmob);

        scene.Controller.ShowRewardVideo(Purpose);
        // The opened event reaches the log in a later frame, so the checks below would come too
        // early without these steps.
        scene.Host.Step(2);

        Assert.True(scene.Log.Contains("Show Reward video Ad"));
        Assert.Equal(expected == "mediation", scene.Log.Contains(MediationOpened));
        Assert.Equal(expected == "admob", scene.Log.Contains(AdmobOpened));
        Assert.Equal(expected != "none", scene.IsShown(TestAdNodes.RewardedVideo));
        Assert.Equal(expected == "none", scene.Log.Contains("Problem in showing video", LogLevel.Error));
    }

    [Fact]
    public void Without_any_video_no_reward_step_runs_yet_the_purpose_is_kept()
    {
        // Neither network fills, so ShowRewardVideo has nothing to play but still has to remember
        // the purpose it was given.
        using var scene = ReadyScene(mediationFills: false, networkFills: false, displayAdmob: 1);
        scene.Controller.ShowRewardVideo("SkinUnlockedAlex");
        scene.RunFor(10);
        Assert.False(scene.Log.ContainsStart("watch video comepleted:"));

        // A reward step that comes anyway concerns the newest purpose.
        scene.Controller.GiveRewardToUser();
        Assert.True(scene.Log.Contains("watch video comepleted:SkinUnlockedAlex", LogLevel.Error));
        // The reward step logs its line but stores nothing, because no video was earned. The log
        // line alone is therefore no proof of a grant.
        Assert.False(scene.Host.Runtime.Preferences.HasKey("SkinUnlockedAlex"));
    }

    /// <summary>
    /// The networks differ on an early close: mediation still runs the reward step and logs its
    /// line, while admob does not. In both cases nothing is unlocked. "DoubleCoins" gets the line
    /// but no unlock even when watched, because it is not a skin purpose.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, bool> Endings => new()
    {
        // network, purpose, watched to the end, reward reported after the close, reward line expected, unlock expected
        { "mediation", Purpose, true, false, true, true },
        { "mediation", Purpose, true, true, true, true },
        { "mediation", Purpose, false, false, true, false },
        { "mediation", Purpose, false, true, true, false },
        { "admob", Purpose, true, false, true, true },
        { "admob", Purpose, true, true, true, true },
        { "admob", Purpose, false, false, false, false },
        { "admob", Purpose, false, true, false, false },
        { "mediation", "DoubleCoins", true, false, true, false },
        { "mediation", "DoubleCoins", true, true, true, false },
        { "admob", "DoubleCoins", true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_skin_is_unlocked_only_by_a_video_watched_to_its_end_whichever_comes_first_reward_or_close(
        string network, string purpose, bool watched, bool rewardAfterClose, bool rewardLine, bool unlocked)
    {
        // Just one network fills, so the named one has to play although displayAdmob stays at 1.
        using var scene = ReadyScene(mediationFills: network == "mediation", networkFills: network == "admob", displayAdmob: 1, rewardAfterClose);
        var granted = new List<string>();
        // The list records each announcement, so a grant made once for the reward and again for
        // the close would show up as two entries.
        SkinUnlocks.Granted += granted.Add;

        scene.Controller.ShowRewardVideo(purpose);
        // Half a second past the video's length puts the watched case safely beyond its end. The
        // other case stops after one second, when the countdown reads 4 s of a five-second video.
        scene.RunFor(watched ? AdScene.Options.VideoSeconds + 0.5 : 1);
        Assert.Equal(watched ? "Reward earned. You can close the video." : "Reward in 4 s", CountdownText(scene));
        scene.Tap(TestAdNodes.CloseButton);
        // With rewardAfterClose the reward is reported only after this tap, so both events need
        // frames to arrive before the checks.
        scene.Host.Step(2);

        Assert.False(scene.IsShown(TestAdNodes.RewardedVideo));
        Assert.Equal(rewardLine, scene.Log.Contains("watch video comepleted:" + purpose, LogLevel.Error));
        Assert.Equal(unlocked ? 1 : 0, scene.Host.Runtime.Preferences.GetInt(purpose));
        Assert.Equal(unlocked ? [purpose] : [], granted);
    }

    /// <summary>
    /// Guards against the earned state of one video carrying over to the next, which would unlock a
    /// skin for a video closed after one second.
    /// </summary>
    [Fact]
    public void A_video_closed_early_after_an_earned_one_grants_nothing_more()
    {
        using var scene = ReadyScene(mediationFills: true, networkFills: false, displayAdmob: 1);
        var granted = new List<string>();
        SkinUnlocks.Granted += granted.Add;

        scene.Controller.ShowRewardVideo("SkinUnlockedOne");
        scene.RunFor(AdScene.Options.VideoSeconds + 0.5);
        scene.Tap(TestAdNodes.CloseButton);
        // The second show needs a loaded video. Without this wait there might be nothing to play,
        // and the test would pass without testing the early close.
        scene.RunUntil(() => scene.Mediation.IsRewardedVideoAvailable, "the next rewarded video is available");

        scene.Controller.ShowRewardVideo("SkinUnlockedTwo");
        scene.RunFor(1);
        scene.Tap(TestAdNodes.CloseButton);
        scene.Host.Step(2);

        Assert.Equal(["SkinUnlockedOne"], granted);
        Assert.False(scene.Host.Runtime.Preferences.HasKey("SkinUnlockedTwo"));
        // Mediation runs the reward step on an early close too, so the line for the second purpose
        // is expected; only the unlock is withheld.
        Assert.True(scene.Log.Contains("watch video comepleted:SkinUnlockedTwo"));
    }

    [Fact]
    public void The_mediation_video_reports_its_steps_in_order()
    {
        using var scene = ReadyScene(mediationFills: true, networkFills: false, displayAdmob: 1);
        scene.Controller.ShowRewardVideo(Purpose);
        scene.RunFor(1);
        scene.Tap(TestAdNodes.Video);
        // Together with the second already played, a full video length passes the end, so the
        // ended and rewarded events fire before the close.
        scene.RunFor(AdScene.Options.VideoSeconds);
        scene.Tap(TestAdNodes.CloseButton);
        // Leaves time for the closed event and for the next video to load, which gives the last
        // line of the expected list.
        scene.RunFor(1);

        // The last line is the next video, which the SDK loads by itself.
        Assert.Equal(
            [
                "quelm-script: I got RewardedVideoAvailabilityChangedEvent, value = True",
                "quelm-script: I got RewardedVideoAvailabilityChangedEvent, value = False",
                MediationOpened,
                "quelm-script: I got RewardedVideoAdStartedEvent",
                "quelm-script: I got RewardedVideoAdClickedEvent, name = Coins",
                "quelm-script: I got RewardedVideoAdEndedEvent",
                "quelm-script: I got RewardedVideoAdRewardedEvent, amount = 10 name = Coins",
                "watch video comepleted:" + Purpose,
                "quelm-script: I got RewardedVideoAdClosedEvent",
                "quelm-script: I got RewardedVideoAvailabilityChangedEvent, value = True",
            ],
            scene.Log.Messages.Where(m => m.StartsWith("quelm-script: I got Rewarded", StringComparison.Ordinal) || m.StartsWith("watch video", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_mediation_video_holds_while_the_app_is_in_the_background()
    {
        using var scene = ReadyScene(mediationFills: true, networkFills: false, displayAdmob: 0);
        scene.Controller.ShowRewardVideo(Purpose);
        scene.RunFor(2);
        scene.Host.Runtime.SetPaused(true);
        // Two seconds were played before the pause, so the countdown must still read 5 - 2 = 3 s
        // after thirty seconds in the background.
        scene.RunFor(30);
        Assert.Equal("Reward in 3 s", CountdownText(scene));

        scene.Host.Runtime.SetPaused(false);
        // A full video length is more than the three seconds left, so the reward falls due within
        // this run.
        scene.RunFor(AdScene.Options.VideoSeconds);
        Assert.True(scene.Log.Contains("quelm-script: I got RewardedVideoAdRewardedEvent, amount = 10 name = Coins"));
    }

    /// <summary>A scene whose rewarded videos have had time to load on the networks that fill.</summary>
    private static AdScene ReadyScene(bool mediationFills, bool networkFills, int displayAdmob, bool rewardAfterClose = false)
    {
        var scene = new AdScene(
            new ZvCrossPromoAssetRoot { display_Admob_ads = displayAdmob, AdmobRewardAdsID = ["demo-rewarded"] },
            mediationFills,
            networkFills,
            rewardAfterClose: rewardAfterClose);
        // The ad network's video is requested here explicitly, and the second that follows lets
        // both networks finish loading.
        scene.Admob.RequestRewardAd();
        scene.RunFor(1);
        // Checks the starting state, so a change in load timing fails here and not as a puzzling
        // result in a test. An ad object must exist even when the network does not fill, as its
        // IsLoaded is read either way.
        Assert.Equal(mediationFills, scene.Mediation.IsRewardedVideoAvailable);
        Assert.Equal(networkFills, scene.Admob.rewardedAd!.IsLoaded);
        return scene;
    }

    /// <summary>
    /// Works only while a rewarded video is on screen; with no visible countdown node the call
    /// throws.
    /// </summary>
    private static string CountdownText(AdScene scene) =>
        scene.Visible(TestAdNodes.Countdown)!.GetComponent<Mirelune.Engine.UI.Text>()!.Content;
}
