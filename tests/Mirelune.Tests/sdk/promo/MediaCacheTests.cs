/*
 * Drives the promotion media cache from end to end: a demo server starts for each test, a PromoRig
 * parses a document that points at it, and the frames are stepped by hand. A test puts files in
 * the data folder and subscribes to the broadcast first, then calls Arrive, because the cache
 * looks at the folder before the broadcast goes out. After that it steps until the downloads
 * settle. Results are read from the flags on the entries, the captured log lines, the files on
 * disk and the request counts of the server.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Diagnostics;
using Mirelune.Files;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Promo;

/// <summary>The promotion media cache, through real downloads from the demo server into a real data folder.</summary>
[Collection(PacedTransferCollection.Name)]
public sealed class MediaCacheTests : IAsyncLifetime
{
    /// <summary>
    /// Paired by position with Names: slug i is the server's name for the media of app i.
    /// </summary>
    private static readonly string[] Slugs = ["pixel-pets", "cloud-isles", "brick-racer"];

    private DemoContentServer server = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the request counts start from zero
    /// every time.
    /// </summary>
    public async Task InitializeAsync() => server = await DemoContentServer.StartWithFaultsAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The three-byte files are no valid media, so the flags can only come from the files being
    /// there, not from decoding them.
    /// </summary>
    [Fact]
    public void Media_present_from_an_earlier_run_are_all_flagged_before_the_broadcast_without_a_request()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(Document());
        foreach (var name in Names)
        {
            foreach (var file in new[] { "_video.mp4", "_banner.jpg", "_icon.jpg" })
            {
                File.WriteAllBytes(rig.PathOf(name + file), [1, 2, 3]);
            }
        }
        var atBroadcast = "";
        // Reads the flags inside the broadcast itself; reading them after Arrive could not tell
        // flags set before it from flags set just after.
        ZelvanSdkManager.OnDataArrive += () => atBroadcast = Flags(rig);

        rig.Arrive();
        rig.Host.RunFor(2);

        Assert.Equal("VBI VBI VBI", atBroadcast);
        Assert.All(Slugs, slug => Assert.Equal(0, Requests(slug)));
        Assert.Equal(Names.Select(n => "video is available " + rig.PathOf(n + "_video.mp4")), capture.Messages.Where(m => m.StartsWith("video is", StringComparison.Ordinal)));
        // Three banners and three icons: the icon cache logs with the word "Banner" too, hence 6
        // and not 3.
        Assert.Equal(6, capture.Messages.Count(m => m.StartsWith("Banner is available ", StringComparison.Ordinal)));
        Assert.DoesNotContain(capture.Messages, m => m.Contains("is downloading", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_first_promoted_apps_of_a_long_list_are_fetched_and_the_rest_get_one_line()
    {
        using var capture = Log.Capture();
        // Addresses on the demo server that do not exist: every entry walked costs a request.
        var apps = Enumerable.Range(0, 500).Select(i => PromoDocument.App(server.BaseAddress, $"App {i}", $"missing-{i}")).ToArray();
        using var rig = new PromoRig(PromoDocument.With(apps));
        var fetched = AppBudgets.Of(rig.Host.Runtime).PromotedAppsFetched;

        // Counts the entries started by all three caches. Video lines carry the address and need a
        // prefix match, while banners and icons share one exact text, so a full walk gives 3 *
        // fetched.
        int Walked() => capture.Messages.Count(m => m.StartsWith("video is downloading", StringComparison.Ordinal) || m == "Banner is downloading");

        rig.Arrive();
        rig.StepUntil(() => Walked() >= 3 * fetched, "the caches walked their entries");
        // Time for one entry more, were the caches to go on.
        rig.StepUntil(() => rig.Host.Runtime.Http.InFlight == 0, "the last requests ended");
        rig.Host.RunFor(2);

        Assert.Equal(fetched, capture.Messages.Count(m => m.StartsWith("video is downloading", StringComparison.Ordinal)));
        Assert.Equal(2 * fetched, capture.Messages.Count(m => m == "Banner is downloading"));
        // Three caches meet the same limit, yet the notice may appear only once.
        Assert.Equal(1, capture.Messages.Count(m => m == $"The configuration lists 500 promoted apps; files are fetched for the first {fetched} only and the rest are ignored."));
    }

    /// <summary>
    /// The pass before the broadcast stops at the first missing file: with entries 0 and 2 on disk
    /// and entry 1 absent, only entry 0 is flagged by then. Entry 2 waits for the download of entry
    /// 1, although its own file was there from the start.
    /// </summary>
    [Fact]
    public void With_a_gap_at_entry_1_entry_2_is_flagged_only_after_entry_1_was_downloaded()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(Document(banner: 0, icon: 0));
        File.WriteAllBytes(rig.PathOf("Pixel Pets_video.mp4"), [1]);
        File.WriteAllBytes(rig.PathOf("Brick Racer_video.mp4"), [1]);
        var atBroadcast = "";
        ZelvanSdkManager.OnDataArrive += () => atBroadcast = Flags(rig);

        rig.Arrive();
        rig.StepUntil(() => rig.Entries[2].isVideoDownloaded, "entry 2 was flagged");

        Assert.Equal("V-- --- ---", atBroadcast);
        Assert.True(rig.Entries[1].isVideoDownloaded);
        var lines = capture.Messages.Where(m => m.StartsWith("video is", StringComparison.Ordinal) || m.StartsWith(" video Path", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                "video is available " + rig.PathOf("Pixel Pets_video.mp4"),
                "video is downloading" + new Uri(server.BaseAddress, "promo/videos/cloud-isles.mp4"),
                " video Path : " + rig.PathOf("Cloud Isles_video.mp4"),
                "video is downloaded",
                "video is available " + rig.PathOf("Brick Racer_video.mp4"),
            ],
            lines);
        // Banners and icons are switched off here, so the sum over the three media is the video
        // request alone.
        Assert.Equal(1, Requests("cloud-isles"));
    }

    /// <summary>
    /// File names are built from the app name and the media name, so both entries map to
    /// Twin_video.mp4. Once the first has written it, the second finds a file and never asks for
    /// its own address.
    /// </summary>
    [Fact]
    public void Entries_sharing_a_file_name_share_the_file_and_the_second_is_flagged_without_a_request()
    {
        using var rig = new PromoRig(PromoDocument.With(
            [
                PromoDocument.App(server.BaseAddress, "Twin", "pixel-pets"),
                PromoDocument.App(server.BaseAddress, "Twin", "reef-explorer"),
            ],
            banner: 0,
            icon: 0));

        rig.Arrive();
        rig.StepUntil(() => rig.Entries[1].isVideoDownloaded, "the second entry was flagged");

        Assert.True(rig.Entries[0].isVideoDownloaded);
        Assert.Equal((1, 0), (Requests("pixel-pets"), Requests("reef-explorer")));
        // Matching the generator's bytes for pixel-pets shows that the content is the first
        // entry's and was not overwritten by the second.
        Assert.Equal(File.ReadAllBytes(rig.PathOf("Twin_video.mp4")), Mirelune.DemoServer.Media.PromoMedia.Video("pixel-pets"));
    }

    /// <summary>
    /// The "is downloaded" line follows a failure as well, so it marks the end of an attempt and
    /// not its success; only the flag and the file tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("video")]
    [InlineData("banner")]
    public void A_failing_download_logs_its_three_lines_leaves_the_flag_false_and_the_walk_goes_on(string medium)
    {
        using var capture = Log.Capture();
        var failing = PromoDocument.App(server.BaseAddress, "Broken", "pixel-pets");
        // The query makes the demo server answer this one address with status 500; the second app
        // keeps its plain address.
        failing["appvideourl"] += "?_status=500";
        failing["appbannerurl"] += "?_status=500";
        using var rig = new PromoRig(PromoDocument.With(
            [failing, PromoDocument.App(server.BaseAddress, "Fine", "cloud-isles")],
            video: medium == "video" ? 1 : 0,
            banner: medium == "banner" ? 1 : 0,
            icon: 0));

        rig.Arrive();
        // Two "is downloaded" lines, one for the broken entry and one for the fine one, as only
        // one medium is switched on.
        rig.StepUntil(() => rig.Host.Runtime.RunningRoutineCount == 0 && capture.Messages.Count(m => m.EndsWith("is downloaded", StringComparison.Ordinal)) == 2, "both downloads ended");

        // The walk goes in document order, so the first three matching lines belong to the broken
        // entry.
        var lines = capture.Messages.Where(m => m.StartsWith("video is", StringComparison.Ordinal) || m.StartsWith("Banner is", StringComparison.Ordinal) || m.StartsWith("HTTP/", StringComparison.Ordinal)).Take(3).ToArray();
        string[] expected = medium == "video"
            ? ["video is downloading" + failing["appvideourl"], "HTTP/1.1 500 Internal Server Error", "video is downloaded"]
            : ["Banner is downloading", "HTTP/1.1 500 Internal Server Error", "Banner is downloaded"];
        Assert.Equal(expected, lines);
        Assert.True(capture.Contains("HTTP/1.1 500 Internal Server Error", LogLevel.Info));
        var broken = medium == "video" ? rig.Entries[0].isVideoDownloaded : rig.Entries[0].isBannerDownloaded;
        var fine = medium == "video" ? rig.Entries[1].isVideoDownloaded : rig.Entries[1].isBannerDownloaded;
        Assert.Equal((false, true), (broken, fine));
        Assert.False(File.Exists(rig.PathOf(medium == "video" ? "Broken_video.mp4" : "Broken_banner.jpg")));
    }

    [Fact]
    public void A_video_is_flagged_one_second_after_its_file_is_written_and_banners_and_icons_at_once()
    {
        using var rig = new PromoRig(PromoDocument.With([PromoDocument.App(server.BaseAddress, "Solo", "lantern-caves")]));
        rig.Arrive();

        var times = new Dictionary<string, (double Written, double Flagged)>();
        // Notes the clock the first time a file is seen and the first time its flag is seen, under
        // keys such as "videow" and "videof". It runs once between frames, so the times are exact
        // to a frame; three media with two moments each give the 6 keys awaited below.
        void Watch(string name, string file, Func<bool> flag)
        {
            if (!times.ContainsKey(name + "w") && File.Exists(rig.PathOf(file)))
            {
                times[name + "w"] = (rig.Host.Runtime.Clock.Time, 0);
            }
            if (!times.ContainsKey(name + "f") && flag())
            {
                times[name + "f"] = (0, rig.Host.Runtime.Clock.Time);
            }
        }
        rig.StepUntil(
            () =>
            {
                Watch("video", "Solo_video.mp4", () => rig.Entries[0].isVideoDownloaded);
                Watch("banner", "Solo_banner.jpg", () => rig.Entries[0].isBannerDownloaded);
                Watch("icon", "Solo_icon.jpg", () => rig.Entries[0].isIconDownloaded);
                return times.Count == 6;
            },
            "every medium was flagged");

        // Compared after rounding to one decimal, which leaves room for the delay ending on a
        // frame boundary.
        Assert.Equal(1.0, times["videof"].Flagged - times["videow"].Written, 1);
        // Exact equality holds because file and flag must both be seen in the same check, at one
        // clock value.
        Assert.Equal(times["bannerw"].Written, times["bannerf"].Flagged);
        Assert.Equal(times["iconw"].Written, times["iconf"].Flagged);
    }

    [Fact]
    public void A_medium_switched_off_is_never_cached_and_its_widget_shows_nothing_even_with_files_present()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(Document(video: 0));
        File.WriteAllBytes(rig.PathOf("Pixel Pets_video.mp4"), [1]);
        var box = Mirelune.Scene.VideoBoxBuilder.Build(Mirelune.Scene.UiKit.Group(rig.Host.Runtime.Root, "Slot"));

        rig.Arrive();
        rig.StepUntil(() => rig.Entries.All(e => e.isBannerDownloaded && e.isIconDownloaded), "banners and icons were cached");

        Assert.All(rig.Entries, e => Assert.False(e.isVideoDownloaded));
        Assert.DoesNotContain(capture.Messages, m => m.StartsWith("video is", StringComparison.Ordinal));
        // Asks for the video paths directly, since Requests would also count the banners and icons
        // that are fetched here.
        Assert.All(Slugs, slug => Assert.Equal(0, server.RequestCount($"/promo/videos/{slug}.mp4")));
        Assert.True(capture.Contains("No video Prepared"));
        Assert.False(box._container!.ActiveSelf);
    }

    /// <summary>
    /// The entry's address leads to the pixel-pets banner while the file holds the reef-explorer
    /// one: presence under the right name decides, and the content is not compared with the
    /// server's.
    /// </summary>
    [Fact]
    public void A_file_already_present_stays_when_the_server_url_changes_and_is_shown_as_it_is()
    {
        using var rig = new PromoRig(Document(video: 0, icon: 0));
        var old = Mirelune.DemoServer.Media.PromoMedia.Banner("reef-explorer");
        File.WriteAllBytes(rig.PathOf("Pixel Pets_banner.jpg"), old);

        rig.Arrive();
        rig.StepUntil(() => rig.Entries.All(e => e.isBannerDownloaded), "every banner was flagged");

        Assert.Equal(old, File.ReadAllBytes(rig.PathOf("Pixel Pets_banner.jpg")));
        Assert.Equal(0, server.RequestCount("/promo/banners/pixel-pets.jpg"));
    }

    /// <summary>
    /// The two parts are joined before the check, so either can cause the refusal: "Pets" with
    /// "/../../outside" gives "Pets/../../outside.mp4", where the first ".." cancels "Pets" and the
    /// second leaves the folder.
    /// </summary>
    [Theory]
    [InlineData("../outside", "_video")]
    [InlineData("Pets", "/../../outside")]
    [InlineData("Pets", "\\..\\outside")]
    [InlineData("/tmp/mirelune-rooted", "_video")]
    public void A_name_that_would_leave_the_data_folder_is_refused_as_a_failed_download(string appname, string videoName)
    {
        using var capture = Log.Capture();
        var evil = PromoDocument.App(server.BaseAddress, appname, "pixel-pets");
        evil["appvideoname"] = videoName;
        using var rig = new PromoRig(PromoDocument.With([evil, PromoDocument.App(server.BaseAddress, "Fine", "cloud-isles")], banner: 0, icon: 0));
        var name = appname + videoName + ".mp4";

        rig.Arrive();
        rig.StepUntil(() => rig.Entries[1].isVideoDownloaded, "the next entry was cached");

        Assert.True(capture.Contains($"The video file name '{name}' of a promoted app was refused: it would lie outside the data folder.", LogLevel.Warning));
        // The line right after the refusal is the usual end line, so the walk treats the entry
        // like any failed download.
        Assert.Equal("video is downloaded", capture.Messages.SkipWhile(m => !m.Contains("was refused", StringComparison.Ordinal)).Skip(1).First());
        Assert.False(rig.Entries[0].isVideoDownloaded);
        Assert.Equal(0, Requests("pixel-pets"));
        // Path.Combine drops the folder when the second part is rooted, so the leading slash is
        // trimmed to look below the data folder; the next check covers the rooted place itself.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(rig.DataFolder, name.TrimStart('/')))));
        Assert.False(File.Exists("/tmp/mirelune-rooted_video.mp4"));
    }

    /// <summary>
    /// Unlike a failed download, a failed write ends the walk: the first video is requested once
    /// and the later entries not at all, so no flag is set.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_written_stops_the_walk_and_the_entries_behind_it_wait_for_the_next_run()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig(Document(banner: 0, icon: 0));
        // A folder where the first video's file should go: the bytes arrive but cannot be written.
        Directory.CreateDirectory(rig.PathOf("Pixel Pets_video.mp4"));

        rig.Arrive();
        rig.StepUntil(() => rig.Host.Runtime.RunningRoutineCount == 0 && rig.Host.Runtime.Http.InFlight == 0, "the walk ended");
        rig.Host.RunFor(2);

        Assert.True(capture.ContainsStart("Could not write the promotion file '" + rig.PathOf("Pixel Pets_video.mp4"), LogLevel.Error));
        Assert.Equal((1, 0, 0), (Requests("pixel-pets"), Requests("cloud-isles"), Requests("brick-racer")));
        Assert.All(rig.Entries, e => Assert.False(e.isVideoDownloaded));
        // The failed write must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(rig.DataFolder, "*" + AtomicFile.TemporarySuffix));
    }

    /// <summary>
    /// No frame is run after Arrive, so the caches must have ended by the time the configuration
    /// counts as arrived. The icon cache reports the missing list even though the document does not
    /// mention its switch.
    /// </summary>
    [Fact]
    public void A_document_without_a_list_of_apps_stops_each_cache_at_once_with_an_error()
    {
        using var capture = Log.Capture();
        using var rig = new PromoRig("""{"display_crosspromovideoBox_ads":1}""");

        rig.Arrive();

        Assert.True(capture.Contains("The configuration has no list of promoted apps; the video cache stops.", LogLevel.Error));
        Assert.True(capture.Contains("The configuration has no list of promoted apps; the icon cache stops.", LogLevel.Error));
        Assert.Equal(0, rig.Host.Runtime.RunningRoutineCount);
    }

    private static readonly string[] Names = ["Pixel Pets", "Cloud Isles", "Brick Racer"];

    private string Document(int video = 1, int banner = 1, int icon = 1) =>
        PromoDocument.With(Names.Zip(Slugs, (name, slug) => PromoDocument.App(server.BaseAddress, name, slug)), video, banner, icon);

    /// <summary>
    /// Sums all three media of a slug, so a count for one medium needs the other two switched off
    /// in the document.
    /// </summary>
    private int Requests(string slug) =>
        server.RequestCount($"/promo/videos/{slug}.mp4") + server.RequestCount($"/promo/banners/{slug}.jpg") + server.RequestCount($"/promo/icons/{slug}.jpg");

    /// <summary>Each entry's flags as V, B and I, a dash for each flag not set.</summary>
    private static string Flags(PromoRig rig) => string.Join(' ', rig.Entries.Select(e =>
        $"{(e.isVideoDownloaded ? 'V' : '-')}{(e.isBannerDownloaded ? 'B' : '-')}{(e.isIconDownloaded ? 'I' : '-')}"));
}
