/*
 * Drives the simulated mediation SDK in frames of 0.1 seconds and compares what it reports with
 * what each set of options should give. Every test gets its SDK from one helper that turns the
 * SDK's events into text in a shared list, then makes requests, advances the host and reads the
 * list, the SDK's state or the captured log. The test framework builds a new instance for each
 * case, so host, log and list start fresh.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform.Ads;

namespace Mirelune.Platform.Tests.Ads;

/// <summary>
/// The simulated mediation network on its own, on a stepped host: what it does with fill and
/// without, when the reward of a watched video arrives, and what it holds until the user answers
/// the privacy question.
/// </summary>
public sealed class SimulatedMediationSdkTests : IDisposable
{
    private readonly SteppedHost host = new(frameStep: 0.1f);
    /// <summary>
    /// Capturing starts before any SDK exists, so the consent tests can search what it logs from
    /// its start onward.
    /// </summary>
    private readonly LogCapture log = Log.Capture();
    private readonly List<string> events = [];

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Subscribes before the caller can start the SDK, so the list keeps these events in the order
    /// they were raised, from the first one on.
    /// </summary>
    private SimulatedMediationSdk Sdk(SimulatedAdOptions options)
    {
        var sdk = new SimulatedMediationSdk(host.Runtime, options);
        sdk.InterstitialReady += () => events.Add("interstitial ready");
        sdk.InterstitialLoadFailed += e => events.Add($"interstitial failed: {e.Code}");
        sdk.BannerLoaded += () => events.Add("banner loaded");
        sdk.BannerLoadFailed += e => events.Add($"banner failed: {e.Code}");
        sdk.RewardedVideoAvailabilityChanged += available => events.Add($"video available: {available}");
        sdk.RewardedVideoRewarded += placement => events.Add($"rewarded {placement.RewardAmount} {placement.RewardName}");
        sdk.RewardedVideoClosed += () => events.Add("video closed");
        return sdk;
    }

    /// <summary>
    /// The video entry comes first although the test requests no video: starting the SDK asks for
    /// one by itself. Without fill there is no video entry at all, because availability stays false
    /// and so never changes.
    /// </summary>
    public static TheoryData<bool, string[]> Fills => new()
    {
        { true, ["video available: True", "interstitial ready", "banner loaded"] },
        { false, [$"interstitial failed: {MediationError.NoFill}", $"banner failed: {MediationError.NoFill}"] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Requests_are_filled_after_the_load_delay_or_answered_with_no_fill(bool fill, string[] expected)
    {
        var sdk = Sdk(new SimulatedAdOptions { Fill = fill });

        sdk.Start("key");
        sdk.LoadInterstitial();
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        // Four frames make 0.4 seconds, still inside the load delay, so nothing may have been
        // answered yet; the further second goes past it.
        host.Step(4);
        Assert.Empty(events);
        host.RunFor(1);

        Assert.Equal(expected, events);
        Assert.Equal(fill, sdk.IsInterstitialReady);
        Assert.Equal(fill, sdk.IsRewardedVideoAvailable);
        // A filled banner is also a node in the scene, and a refused one must leave none behind.
        Assert.Equal(fill, host.Runtime.Find(TestAdNodes.Banner) is not null);
    }

    [Theory]
    [InlineData(false, new[] { "rewarded 10 Coins", "video closed" })]
    [InlineData(true, new[] { "video closed", "rewarded 10 Coins" })]
    public void A_watched_video_rewards_before_it_closes_or_after_when_the_network_is_late(bool rewardAfterClose, string[] expected)
    {
        var sdk = Sdk(new SimulatedAdOptions { RewardAfterClose = rewardAfterClose, VideoSeconds = 1 });
        sdk.Start("key");
        host.RunFor(1);
        // Drops the availability event from the start, leaving only what showing the video causes.
        events.Clear();

        sdk.ShowRewardedVideo();
        // 1.5 seconds outlast the 1 second video, so the close that follows counts as having
        // watched it to the end.
        host.RunFor(1.5);
        Close(TestAdNodes.RewardedVideo);
        // Leaves time for a late reward, which arrives only after the close.
        host.RunFor(0.5);

        // Changes of availability are filtered out, so the comparison rests on the order of reward
        // and close alone.
        Assert.Equal(expected, events.Where(e => e is not "video available: False" and not "video available: True"));
    }

    [Fact]
    public void A_video_closed_before_its_end_earns_nothing()
    {
        var sdk = Sdk(new SimulatedAdOptions { VideoSeconds = 5 });
        sdk.Start("key");
        host.RunFor(1);

        sdk.ShowRewardedVideo();
        // One second of a 5 second video: the close comes well before the end.
        host.RunFor(1);
        Close(TestAdNodes.RewardedVideo);
        host.RunFor(0.5);

        Assert.Contains("video closed", events);
        // Matching the prefix rules out a reward of any amount or name.
        Assert.DoesNotContain(events, e => e.StartsWith("rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void Until_the_privacy_answer_every_request_is_held_and_then_carried_out_in_order()
    {
        var consent = AdConsent.Pending;
        // The lambda reads the local variable at each call, so assigning it later in the test is
        // how the user's answer reaches the SDK.
        var sdk = Sdk(new SimulatedAdOptions { Consent = () => consent });

        sdk.Start("key");
        sdk.LoadInterstitial();
        // Two seconds are more than a load needs elsewhere in these tests, so an empty list means
        // the requests are held, not merely slow.
        host.RunFor(2);
        Assert.Empty(events);
        Assert.Empty(sdk.Loads);

        consent = AdConsent.Personalised;
        host.RunFor(1);

        Assert.Equal(["video available: True", "interstitial ready"], events);
        // The two held requests are the video that the start asks for and the interstitial.
        Assert.Contains(log.Messages, m => m.StartsWith($"Consent answered: the {SimulatedMediationSdk.NetworkName} carries out the 2 request(s) it held, personalised.", StringComparison.Ordinal));
        Assert.All(sdk.Loads, load => Assert.True(load.Personalised));
    }

    [Fact]
    public void A_refusal_still_loads_ads_and_marks_every_request_non_personalised()
    {
        var sdk = Sdk(new SimulatedAdOptions { Consent = () => AdConsent.NonPersonalised });

        sdk.Start("key");
        sdk.LoadInterstitial();
        host.RunFor(1);

        Assert.Equal(["video available: True", "interstitial ready"], events);
        Assert.Equal(2, sdk.Loads.Count);
        // Checked for each load, so the video that the start requested must carry the refusal too,
        // not just the interstitial.
        Assert.All(sdk.Loads, load => Assert.False(load.Personalised));
        Assert.Contains(log.Messages, m => m.Contains("request, non-personalised.", StringComparison.Ordinal));
    }

    /// <summary>Presses the close button of the test ad on screen, as a tap would.</summary>
    private void Close(string ad)
    {
        var node = host.Runtime.Find(ad) ?? throw new InvalidOperationException($"no {ad} on screen");
        // Single throws when the ad has no such button or more than one, so a changed layout fails
        // here and not in a later assertion.
        var close = node.GetComponentsInChildren<Button>().Single(b => b.Node.Name == TestAdNodes.CloseButton);
        close.Click();
    }
}
