/*
 * Exercises the cross-promotion video box from its set-up to playback, taps and player errors,
 * against a PromoRig that holds a promotion document. Build makes the whole box under a slot,
 * whose switching drives the enabling; Detached makes a bare component on an inactive node, for
 * tests that only draw an index. Video files are put in place before rig.Arrive delivers the data,
 * because the box loads its file during set-up. What the box did is then read from its fields, the
 * captured log and the links recorded by the rig.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Scene;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Promo;

/// <summary>The cross-promotion video box as the play screen has it, with real video files and the real player.</summary>
public sealed class VideoBoxTests
{
    [Fact]
    public void With_the_data_already_there_the_box_draws_at_enabling_and_plays_once_prepared()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("Pixel Pets")], 0, 0, 0));
        var path = CachedMedia.Video(rig, "Pixel Pets");
        // The slot starts inactive, so the data arrives while the box is not enabled and the later
        // SetActive alone has to set it up.
        var (slot, box) = Build(rig, active: false);
        rig.Arrive();

        slot.SetActive(true);

        Assert.True(capture.Contains("Load video" + path, LogLevel.Info));
        Assert.True(box._container!.ActiveSelf);
        // The container shows at once, but the picture node stays hidden until the player has
        // prepared the file.
        Assert.False(box._videoContent!.Node.ActiveSelf);
        Assert.Equal("Pixel Pets", box._gameName!.Content);
        Assert.Equal(path, box._videoPlayer!.Url);

        // Waiting for frame 3, and not just for IsPlaying, gives the player time to write pictures
        // into the texture that is read below.
        rig.StepUntil(() => box._videoPlayer.IsPlaying && box._videoPlayer.Frame >= 3, "the video played a few frames");
        // The box logs this normal event at Error level, and the check holds it to that level.
        Assert.True(capture.Contains("Video Prepared", LogLevel.Error));
        Assert.True(box._videoContent.Node.ActiveSelf);
        Assert.Same(box._renderTexture, box._videoContent.Texture);
        // One opaque pixel that is not black is enough; a texture that was only cleared to black
        // or transparent would fail.
        Assert.Contains(box._renderTexture!.Pixels.ToArray(), p => p.A == 255 && p.R + p.G + p.B > 0);
    }

    [Fact]
    public void A_box_enabled_before_the_data_stays_hidden_until_the_broadcast_and_then_draws()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("Pixel Pets")], 0, 0, 0));
        CachedMedia.Video(rig, "Pixel Pets");
        var (_, box) = Build(rig);

        rig.Host.Step();
        Assert.False(rig.Sdk.isCrossPromoDataArrived);
        Assert.False(box._container!.ActiveSelf);
        rig.Arrive();

        Assert.True(box._container.ActiveSelf);
        var lines = capture.Messages.ToList();
        // Positions in the log stand for the order of events: the enabling, then the broadcast,
        // then the loading.
        Assert.True(lines.IndexOf("on enable called") < lines.IndexOf("All Data arrives sucessfully"));
        Assert.True(lines.IndexOf("All Data arrives sucessfully") < lines.FindIndex(l => l.StartsWith("Load video", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The match is case-sensitive, so "portrait" takes index 0 but not "Portrait" at index 2.
    /// Index 3 has the right type but no downloaded video, and a null type matches only the entry
    /// whose type is null.
    /// </summary>
    [Theory]
    [InlineData("portrait", new[] { 0 })]
    [InlineData("landscape", new[] { 1 })]
    [InlineData("Portrait", new[] { 2 })]
    [InlineData(null, new[] { 4 })]
    public void A_box_draws_only_downloaded_entries_whose_type_matches_its_own_exactly(string? type, int[] drawn)
    {
        using var rig = new PromoRig(PromoDocument.With(
            [
                PromoDocument.Cached("A", "portrait"),
                PromoDocument.Cached("B", "landscape"),
                PromoDocument.Cached("C", "Portrait"),
                PromoDocument.Cached("D", "portrait", video: false),
                PromoDocument.Cached("E", null),
            ],
            0,
            0,
            0));
        rig.Arrive();
        var box = Detached(rig, type);

        // Each row has a single valid candidate, so twenty draws must collapse to one index;
        // repeating them gives a wrongly accepted entry a chance to turn up.
        var draws = Enumerable.Range(0, 20).Select(_ => box.GiveMeCrossPromoVideoIndex()).Distinct();

        Assert.Equal(drawn, draws);
    }

    [Fact]
    public void Consecutive_draws_never_repeat_an_entry_when_there_are_two_or_more_candidates()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A"), PromoDocument.Cached("B"), PromoDocument.Cached("C")], 0, 0, 0));
        rig.Arrive();
        var box = Detached(rig, "portrait");

        var draws = Enumerable.Range(0, 300).Select(_ => box.GiveMeCrossPromoVideoIndex()).ToArray();

        // Zip against the same sequence shifted by one pairs each draw with the next: draws 0, 2,
        // 1 give (0, 2) and (2, 1).
        Assert.DoesNotContain(draws.Zip(draws.Skip(1)), pair => pair.First == pair.Second);
        Assert.Equal([0, 1, 2], draws.Distinct().Order());
    }

    [Fact]
    public void The_only_candidate_is_drawn_again_rather_than_drawing_for_ever_and_none_gives_minus_one()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A", video: false), PromoDocument.Cached("B")], 0, 0, 0));
        rig.Arrive();
        var box = Detached(rig, "portrait");

        // Entry 0 has no video, which leaves index 1 alone; the rule against repeats has to give
        // way here.
        Assert.Equal([1, 1, 1], [box.GiveMeCrossPromoVideoIndex(), box.GiveMeCrossPromoVideoIndex(), box.GiveMeCrossPromoVideoIndex()]);

        var empty = Detached(rig, "landscape");
        Assert.Equal(-1, empty.GiveMeCrossPromoVideoIndex());
        // The entry is changed in place after a draw gave -1, and the next draw finds it, so an
        // empty result is not remembered.
        rig.Entries[0].appvideotype = "landscape";
        rig.Entries[0].isVideoDownloaded = true;
        Assert.Equal(0, empty.GiveMeCrossPromoVideoIndex());
    }

    [Fact]
    public void Without_a_downloaded_video_the_box_logs_so_and_stays_hidden()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A", video: false)], 0, 0, 0));
        var (_, box) = Build(rig);

        // The box is already enabled, so the arrival itself triggers the set-up, which finds no
        // candidate and leaves the container hidden.
        rig.Arrive();

        Assert.True(capture.Contains("No video Prepared", LogLevel.Info));
        Assert.False(box._container!.ActiveSelf);
    }

    [Fact]
    public void Disabling_and_enabling_hides_the_box_and_draws_another_entry()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A"), PromoDocument.Cached("B")], 0, 0, 0));
        CachedMedia.Video(rig, "A");
        CachedMedia.Video(rig, "B");
        var (slot, box) = Build(rig);
        rig.Arrive();
        rig.StepUntil(() => box._videoContent!.Node.ActiveSelf, "the first video showed");
        var first = box._currentCrossPromoAsset;

        // With two entries, the rule against repeats makes the next draw certain to be the other
        // one, provided the last index survives the disabling.
        slot.SetActive(false);
        slot.SetActive(true);

        Assert.NotSame(first, box._currentCrossPromoAsset);
        // The picture node must be hidden again right after enabling, or the first video's picture
        // would show until the second is prepared.
        Assert.False(box._videoContent!.Node.ActiveSelf);
        rig.StepUntil(() => box._videoContent.Node.ActiveSelf, "the second video showed");
        Assert.EndsWith(box._currentCrossPromoAsset!.appname + "_video.mp4", box._videoPlayer!.Url);
    }

    [Fact]
    public void After_several_set_ups_a_tap_on_either_button_opens_the_store_link_once_and_one_prepare_reports_once()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A")], 0, 0, 0));
        CachedMedia.Video(rig, "A");
        var (slot, box) = Build(rig);
        rig.Arrive();
        // Four set-ups in all: one from the arrival, two from these enablings and one from the
        // broadcast invoked below while the box is still enabled.
        for (var i = 0; i < 2; i++)
        {
            slot.SetActive(false);
            slot.SetActive(true);
        }
        ZelvanSdkManager.OnDataArrive!.Invoke();
        rig.StepUntil(() => box._videoPlayer!.IsPlaying, "the video played");
        // A few more steps give a second "Video Prepared" line time to appear before the count.
        rig.Host.Step(5);

        box._containerButton!.Click();
        box._playButton!.Click();

        var link = rig.Entries[0].appstoreid!;
        // One opening for each button. A click handler added again at each of the four set-ups
        // would open the link eight times.
        Assert.Equal([link, link], rig.Opener.Opened);
        Assert.Equal(4, capture.Count("SetUpCrosspromo"));
        Assert.Equal(1, capture.Count("Video Prepared"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://details?id=com.example#Intent;end")]
    [InlineData("market://details?id=com.example")]
    [InlineData("")]
    public void A_store_link_that_is_not_http_or_https_is_refused_with_a_log_line(string link)
    {
        using var capture = Log.Capture();
        var app = PromoDocument.Cached("A");
        // The link is replaced in the document before the rig is made from it, so it reaches the
        // box the way any delivered link does.
        app["appstoreid"] = link;
        using var rig = new PromoRig(PromoDocument.With([app], 0, 0, 0));
        CachedMedia.Video(rig, "A");
        var (_, box) = Build(rig);
        rig.Arrive();

        // The click does not wait for playback, since the buttons already answer after set-up.
        box._playButton!.Click();

        Assert.Empty(rig.Opener.Opened);
        Assert.True(capture.ContainsStart($"Refused to open the store link '{link}'", LogLevel.Warning));
    }

    [Fact]
    public void After_a_video_played_a_player_error_prepares_the_same_file_once_more_and_no_more()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A")], 0, 0, 0));
        var path = CachedMedia.Video(rig, "A");
        var (_, box) = Build(rig);
        rig.Arrive();
        rig.StepUntil(() => box._videoPlayer!.IsPlaying, "the video played");

        // The file is damaged only once it plays, so the first error follows a successful prepare
        // and earns a retry. The retry reads the same damaged file and fails too, which makes two
        // errors.
        CachedMedia.DamagePictures(path);
        rig.StepUntil(() => capture.Count("Error recieved ") == 2, "the retry failed as well");
        // Five more seconds leave room for a third attempt, which the counts below would reveal.
        rig.Host.RunFor(5);

        Assert.Equal(2, capture.Count("Error recieved "));
        Assert.Equal(2, capture.Messages.Count(m => m.StartsWith($"The video '{path}' cannot be played", StringComparison.Ordinal)));
        Assert.Equal(path, box._videoPlayer!.Url);
        // The failure neither hides the box nor draws another entry; name and path stay those of
        // the first.
        Assert.True(box._container!.ActiveSelf);
        Assert.Equal("A", box._gameName!.Content);
    }

    [Fact]
    public void A_file_that_never_prepared_is_not_retried()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.Cached("A")], 0, 0, 0));
        // Plain text under the cached video's name: the entry counts as downloaded, but the player
        // fails before it has ever prepared the file.
        File.WriteAllText(rig.PathOf("A_video.mp4"), "not a video");
        var (_, box) = Build(rig);
        rig.Arrive();

        rig.StepUntil(() => capture.Count("Error recieved ") == 1, "the player reported the error");
        rig.Host.RunFor(5);

        Assert.Equal(1, capture.Count("Error recieved "));
        Assert.Equal(1, capture.Messages.Count(m => m.Contains("cannot be played", StringComparison.Ordinal)));
        Assert.False(box._videoContent!.Node.ActiveSelf);
    }

    /// <summary>The box as the play screen builds it, in a slot of its own; built before the first frame, like the scene.</summary>
    private static (SceneNode Slot, ZvCrosspromo Box) Build(PromoRig rig, bool active = true)
    {
        // Tests switch this parent and not the box itself. With active false the box is built
        // without being enabled.
        var slot = UiKit.Group(rig.Host.Runtime.Root, "PromoSlot", active);
        return (slot, VideoBoxBuilder.Build(slot));
    }

    /// <summary>A box that is never enabled, for calling its draw alone.</summary>
    private static ZvCrosspromo Detached(PromoRig rig, string? type)
    {
        var node = new SceneNode("DetachedBox", rig.Host.Runtime.Root);
        // The node is switched off before the component is added, so the box is not enabled and
        // sets nothing up on its own.
        node.SetActive(false);
        var box = node.AddComponent<ZvCrosspromo>();
        box.CrosspromoType = type;
        return box;
    }
}
