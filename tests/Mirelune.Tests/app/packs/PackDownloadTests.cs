/*
 * Runs the pack download from the start call to the rate screen, with PackScene supplying a
 * catalogue, a demo server, the app's screens and a data folder. A pack is given as an id, a
 * server path and an extension; its file is named from the id, its index from 0 and the extension,
 * while rows and messages count from 1. Most tests start a download, step to the rate screen and
 * then check files, isDownloaded flags, rows and the log. Server failures come either from the
 * pack's query string or from a fault rule set on the server, which can be limited to a number of
 * requests.
 */
using System.IO.Compression;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;

namespace Mirelune.Tests.App.Packs;

/// <summary>The pack download and import, through the demo server's real sockets into a real data folder.</summary>
[Collection(PacedTransferCollection.Name)]
public sealed class PackDownloadTests
{
    [Fact]
    public void Three_packs_give_labelled_rows_stored_files_and_import_buttons_that_open_their_own_file()
    {
        using var scene = PackScene.Start(
            ("sky", "packs/skyblock-islands.mcworld", ".mcworld"),
            ("bytes", "demo/zip/70000", ".mcpack"),
            ("addon", "demo/zip/1234", ".mcaddon"));

        scene.StartDownload();
        Assert.True(scene.Shell["downlodingScreen"].ActiveSelf);
        Assert.Equal(["Pack 1", "Pack 2", "Pack 3"], PackScene.Labels(scene.DownloadRows));
        Assert.Equal(["Pack 1", "Pack 2", "Pack 3"], PackScene.Labels(scene.ImportRows));
        // LoadedObject holds the download rows in catalogue order.
        Assert.Equal(scene.DownloadRows.Children, scene.Ui.LoadedObject);
        Assert.True(scene.RunToRateScreen());

        Assert.False(scene.Shell["downlodingScreen"].ActiveSelf);
        // The pack at index 1 becomes bytes1.mcpack although its row says Pack 2, and no temporary
        // file is left among the three.
        Assert.Equal(["addon2.mcaddon", "bytes1.mcpack", "sky0.mcworld"], scene.PackFiles());
        Assert.Equal(PackScene.Pattern(70000), PackScene.Unzipped(scene.PackPath("bytes1.mcpack")));
        using (var world = ZipFile.OpenRead(scene.PackPath("sky0.mcworld")))
        {
            Assert.Contains(world.Entries, e => e.FullName == "manifest.json");
        }
        Assert.All(scene.Catalogue, pack => Assert.True(pack.isDownloaded));
        Assert.All(scene.DownloadRows.Children, row => Assert.Equal(1f, PackScene.SliderOf(row).Value));

        // The import buttons are used with the play screen up, so it is shown before the click.
        scene.Shell.ShowOnly("playScreen");
        scene.ImportRows.GetChild(1).GetComponentInChildren<Button>()!.Click();
        // Exactly one launch, and for the second pack's own file: each button has to keep its own
        // index and not share the last one.
        var opened = Assert.Single(scene.Shell.Launches.Targets);
        Assert.Equal(Path.GetFullPath(scene.PackPath("bytes1.mcpack")), opened);
        Assert.True(scene.Shell.Log.Contains(scene.DataFolder + "/bytes1.mcpack"));
        Assert.Equal("ImportButton2", scene.ImportRows.GetChild(1).GetComponentInChildren<Button>()!.Name);
    }

    [Fact]
    public void A_pack_that_answers_404_is_skipped_keeping_its_earlier_file_and_the_rate_screen_comes_half_a_second_after_the_last()
    {
        using var scene = PackScene.Start(
            ("first", "demo/zip/500", ".zip"),
            ("missing", "demo/zip/600?_status=404", ".zip"),
            ("last", "demo/zip/700", ".zip"));
        // The name a stored pack at index 1 would have, so a failed download that wrote anything
        // would overwrite this text.
        File.WriteAllText(scene.PackPath("missing1.zip"), "from an earlier run");

        scene.StartDownload();
        Assert.True(scene.Shell.Host.RunUntil(() => scene.Catalogue[2].isDownloaded));
        // Read in the frame where the last pack is first seen as done, which is where the half
        // second begins.
        var lastDone = scene.Shell.Runtime.Clock.Time;
        Assert.True(scene.RunToRateScreen());
        var rateShown = scene.Shell.Runtime.Clock.Time;

        // Half a second, with a margin for the frames in which both moments are noticed.
        Assert.InRange(rateShown - lastDone, 0.49, 0.55);
        Assert.Equal("from an earlier run", File.ReadAllText(scene.PackPath("missing1.zip")));
        Assert.Equal(PackScene.Pattern(700), PackScene.Unzipped(scene.PackPath("last2.zip")));
        Assert.False(scene.Catalogue[1].isDownloaded);
        Assert.Equal(["first0.zip", "last2.zip", "missing1.zip"], scene.PackFiles());
    }

    [Fact]
    public void Failed_packs_show_failed_in_their_rows_and_the_rate_screen_counts_the_stored_ones()
    {
        // One good pack among four kinds of failure: an error status, a body cut short, a web page
        // in place of an archive, and an error for a pack that an earlier run has stored.
        using var scene = PackScene.Start(
            ("missing", "demo/zip/600?_status=404", ".zip"),
            ("good", "demo/zip/700", ".zip"),
            ("cut", "demo/zip/200000?_cut=90000", ".zip"),
            ("page", "privacy", ".zip"),
            ("kept", "demo/zip/800?_status=500", ".zip"));
        File.WriteAllText(scene.PackPath("kept4.zip"), "from an earlier run");

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        bool[] failed = [.. scene.DownloadRows.Children.Select(row => row.Find(UiManager.FailedMarkName)!.ActiveSelf)];
        Assert.Equal([true, false, true, true, true], failed);
        // The row's own text stays; only the mark and the bar change.
        Assert.Equal(["Pack 1", "Pack 2", "Pack 3", "Pack 4", "Pack 5"], PackScene.Labels(scene.DownloadRows));
        // A failed row hides its bar, and its mark is shown instead.
        Assert.False(PackScene.SliderOf(scene.DownloadRows.GetChild(0)).Node.ActiveSelf);
        Assert.True(scene.Shell.Log.ContainsStart("Pack 1 could not be downloaded: HTTP/1.1 404", LogLevel.Error));
        // The count is of files on the device and not of this run's successes: the good pack and
        // the kept one make 2, although the kept one's row is marked as failed.
        Assert.StartsWith("2 of 5 packs are stored on this device;", scene.RateBody.Content);
    }

    [Fact]
    public void When_every_pack_failed_the_rate_screen_says_so_instead_of_done_and_its_retry_fetches_them_again()
    {
        using var scene = PackScene.Start(("gone", "demo/zip/600", ".zip"), ("down", "demo/zip/700", ".zip"));
        // Remaining = 1 uses each fault up on the first request, so the same addresses answer
        // normally when Retry asks again.
        scene.Server.Faults.Set("/demo/zip/600", new DemoServer.Faults.FaultRule { Status = 404, Remaining = 1 });
        scene.Server.Faults.Set("/demo/zip/700", new DemoServer.Faults.FaultRule { Status = 503, Remaining = 1 });

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal(UiManager.NoPackKicker, scene.RateKicker.Content);
        Assert.False(scene.RateBadge.ActiveSelf);
        Assert.True(scene.RateRetry.ActiveSelf);
        // The reasons are listed in catalogue order, one for each pack.
        Assert.Equal("None of the 2 packs could be downloaded (host answered 404, host answered 503). Click Retry to try again.", scene.RateBody.Content);
        Assert.True(scene.Shell.Log.Contains("No pack could be downloaded (host answered 404, host answered 503).", LogLevel.Error));

        scene.Shell.Host.Step();
        scene.RateRetry.GetComponent<Button>()!.Click();
        // Retry starts a whole new run, so the download screen is up again before the rate screen
        // returns.
        Assert.True(scene.Shell["downlodingScreen"].ActiveSelf);
        Assert.True(scene.RunToRateScreen());

        // The second result has to reset everything the first one changed: kicker, badge, Retry
        // button and text.
        Assert.Equal(UiManager.AllDoneKicker, scene.RateKicker.Content);
        Assert.True(scene.RateBadge.ActiveSelf);
        Assert.False(scene.RateRetry.ActiveSelf);
        Assert.Equal(UiManager.AllPacksStoredText, scene.RateBody.Content);
        Assert.Equal(["down1.zip", "gone0.zip"], scene.PackFiles());
    }

    [Fact]
    public void When_every_pack_is_stored_the_rate_screen_says_so()
    {
        using var scene = PackScene.Start(("good", "demo/zip/700", ".zip"));

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal(UiManager.AllPacksStoredText, scene.RateBody.Content);
        Assert.False(scene.DownloadRows.GetChild(0).Find(UiManager.FailedMarkName)!.ActiveSelf);
    }

    [Fact]
    public void A_connection_cut_mid_body_leaves_no_partial_file_and_keeps_the_earlier_one()
    {
        // The connection ends after 90,000 of the 200,000 bytes.
        using var scene = PackScene.Start(("cut", "demo/bytes/200000?_cut=90000", ".mcworld"));
        File.WriteAllText(scene.PackPath("cut0.mcworld"), "the good copy");

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal("the good copy", File.ReadAllText(scene.PackPath("cut0.mcworld")));
        // The earlier file is the only one in the folder, so no .download file is left here
        // either.
        Assert.Equal(["cut0.mcworld"], scene.PackFiles());
        Assert.False(scene.Catalogue[0].isDownloaded);
    }

    [Theory]
    [InlineData("privacy", "<!DOCTYPE html>")]
    [InlineData("demo/bytes/5000", "..........")]
    public void A_body_that_is_not_a_zip_archive_is_a_failed_download_that_keeps_the_earlier_file(string pathAndQuery, string begins)
    {
        using var scene = PackScene.Start(("portal", pathAndQuery, ".mcworld"), ("next", "demo/zip/100", ".zip"));
        // The portal's answer arrives complete and without an error status, so only the look at
        // the body itself can keep it from replacing this file.
        File.WriteAllText(scene.PackPath("portal0.mcworld"), "the good copy");

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal("the good copy", File.ReadAllText(scene.PackPath("portal0.mcworld")));
        Assert.Equal(["next1.zip", "portal0.mcworld"], scene.PackFiles());
        Assert.False(scene.Catalogue[0].isDownloaded);
        Assert.True(scene.Catalogue[1].isDownloaded);
        // Assert.Single also requires that the refusal is logged once and not repeated.
        var line = Assert.Single(scene.Shell.Log.Lines, l => l.Message.StartsWith("Pack 1 was not stored: the body is not a zip archive", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"It begins \"{begins}", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_goes_quiet_ends_the_pack_as_a_failure_and_the_road_goes_on()
    {
        using var scene = PackScene.Start(
            ("stalled", "demo/bytes/100000?_stall=20000", ".zip"),
            ("next", "demo/zip/100", ".zip"));
        // Shortens the wait for a silent connection to 300 ms, so the stalled pack fails quickly
        // and the second one gets its turn.
        scene.Shell.Runtime.Http.IdleTimeout = TimeSpan.FromMilliseconds(300);

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal(["next1.zip"], scene.PackFiles());
        Assert.False(scene.Catalogue[0].isDownloaded);
    }

    [Fact]
    public void The_bar_follows_the_transfer_frame_by_frame()
    {
        using var scene = PackScene.Start(("slow", "demo/zip/300000?_slow=600000", ".zip"));
        var seen = new List<float>();

        scene.StartDownload();
        var slider = PackScene.SliderOf(scene.DownloadRows.GetChild(0));
        // The stop condition doubles as the sampler: it notes the bar's value each time it is
        // evaluated, up to the moment the pack is done.
        Assert.True(scene.Shell.Host.RunUntil(() =>
        {
            seen.Add(slider.Value);
            return scene.Catalogue[0].isDownloaded;
        }));

        // A value between the ends shows that the bar moved during the transfer and did not just
        // jump from 0 to 1.
        Assert.Contains(seen, v => v is > 0.1f and < 0.9f);
        // Equal to its own sorted copy, so the bar never went back.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_second_run_asks_only_whether_each_pack_changed_and_keeps_every_file_on_a_304()
    {
        using var scene = PackScene.Start(("a", "demo/zip/2000", ".zip"), ("b", "demo/zip/300000", ".mcpack"));
        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());
        // The write times are the evidence: a file rewritten with the same bytes would still get a
        // new one.
        var written = scene.PackFiles().ToDictionary(n => n, n => File.GetLastWriteTimeUtc(scene.PackPath(n)));
        // Cleared so that the flags checked later can only come from the second run.
        scene.Catalogue.ForEach(p => p.isDownloaded = false);

        scene.Shell.ShowOnly("HowToActivateScreen");
        scene.StartDownload();
        // The unchanged packs' bars are full in the first frame after their answers came.
        Assert.True(scene.Shell.Host.RunUntil(() => scene.Catalogue[1].isDownloaded));
        // Nothing is transferred for an unchanged pack, so its bar has to be filled without any
        // progress to follow.
        Assert.Equal(1f, PackScene.SliderOf(scene.DownloadRows.GetChild(1)).Value);
        Assert.True(scene.RunToRateScreen());

        Assert.All(scene.Catalogue, pack => Assert.True(pack.isDownloaded));
        Assert.True(scene.Shell.Log.Contains($"Pack 1 is unchanged on its host; '{scene.DataFolder}/a0.zip' is kept as it is."));
        Assert.True(scene.Shell.Log.Contains($"Pack 2 is unchanged on its host; '{scene.DataFolder}/b1.mcpack' is kept as it is."));
        Assert.Equal(written, scene.PackFiles().ToDictionary(n => n, n => File.GetLastWriteTimeUtc(scene.PackPath(n))));
        Assert.Equal(PackScene.Pattern(300000), PackScene.Unzipped(scene.PackPath("b1.mcpack")));
    }

    [Fact]
    public void A_pack_cut_off_in_one_run_goes_on_from_where_it_stopped_in_the_next()
    {
        using var scene = PackScene.Start(("big", "demo/zip/3000000", ".mcpack"));
        // Cuts only the first request after a million bytes; the second run meets a healthy
        // server.
        scene.Server.Faults.Set("/demo/zip/3000000", new DemoServer.Faults.FaultRule { CutAfterBytes = 1_000_000, Remaining = 1 });
        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());
        Assert.False(scene.Catalogue[0].isDownloaded);
        // The part that arrived waits under the pack's name with .download added, and the pack's
        // real name does not exist yet.
        Assert.Equal(["big0.mcpack.download"], scene.PackFiles());

        scene.Shell.ShowOnly("HowToActivateScreen");
        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.True(scene.Catalogue[0].isDownloaded);
        Assert.Single(scene.Shell.Log.Lines, l => l.Message.StartsWith("Pack 1 was resumed after byte ", StringComparison.Ordinal));
        Assert.Equal(["big0.mcpack"], scene.PackFiles());
        // The unzipped content has to match from end to end, so a wrong resume point, with bytes
        // repeated or lost at the join, would show here.
        Assert.Equal(PackScene.Pattern(3000000), PackScene.Unzipped(scene.PackPath("big0.mcpack")));
        // One request for each run: the resumed one does not first start over from byte 0.
        Assert.Equal(2, scene.Server.RequestCount("/demo/zip/3000000"));
    }

    [Fact]
    public void With_an_empty_catalogue_no_rows_are_made_and_the_rate_screen_follows_after_half_a_second()
    {
        using var scene = PackScene.Start();

        scene.StartDownload();
        // 0.45 s is just short of the half-second pause and 0.55 s in all is just past it, so the
        // pause applies even with nothing to download.
        scene.Shell.Host.RunFor(0.45);
        Assert.False(scene.Shell["RateScreen"].ActiveSelf);
        scene.Shell.Host.RunFor(0.1);

        Assert.True(scene.Shell["RateScreen"].ActiveSelf);
        Assert.Equal(0, scene.DownloadRows.ChildCount);
        Assert.Equal(0, scene.ImportRows.ChildCount);
    }

    [Fact]
    public void Running_twice_leaves_one_set_of_rows_and_one_file_per_pack()
    {
        using var scene = PackScene.Start(("a", "demo/zip/10", ".zip"), ("b", "demo/zip/20", ".zip"));

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());
        scene.Shell.ShowOnly("HowToActivateScreen");
        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal(["Pack 1", "Pack 2"], PackScene.Labels(scene.DownloadRows));
        Assert.Equal(["Pack 1", "Pack 2"], PackScene.Labels(scene.ImportRows));
        // Two and not four: the second run has to drop the first run's rows from this list as well
        // as from the screen.
        Assert.Equal(2, scene.Ui.LoadedObject.Count);
        Assert.Equal(["a0.zip", "b1.zip"], scene.PackFiles());
        // Each run asks the server once for each pack, even when the file is already stored.
        Assert.Equal(2, scene.Server.RequestCount("/demo/zip/10"));
    }

    [Fact]
    public void A_write_the_file_system_refuses_is_logged_and_skipped_like_a_failed_download()
    {
        using var scene = PackScene.Start(("blocked", "demo/zip/300", ".zip"), ("fine", "demo/zip/400", ".zip"));
        // A folder where the pack's file should go: no file can replace it.
        Directory.CreateDirectory(scene.PackPath("blocked0.zip"));

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.True(Directory.Exists(scene.PackPath("blocked0.zip")));
        Assert.Equal(PackScene.Pattern(400), PackScene.Unzipped(scene.PackPath("fine1.zip")));
        // The listing includes the folder itself, and nothing else: the downloaded body that could
        // not be moved into place is gone.
        Assert.Equal(["blocked0.zip", "fine1.zip"], scene.PackFiles());
        Assert.False(scene.Catalogue[0].isDownloaded);
        Assert.True(scene.Shell.Log.ContainsStart("Pack 1 was downloaded but could not be stored", LogLevel.Error));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_fails_every_pack_but_the_rate_screen_still_comes()
    {
        using var scene = PackScene.Start(("one", "demo/zip/300", ".zip"));
        // The path is taken before MobileEnvironmentPath is redirected to it, so the file lies in
        // the scene's ordinary data folder.
        var notAFolder = scene.PackPath("not-a-folder");
        File.WriteAllText(notAFolder, "a file");
        scene.Ui.MobileEnvironmentPath = notAFolder;

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        Assert.Equal("a file", File.ReadAllText(notAFolder));
        Assert.False(scene.Catalogue[0].isDownloaded);
        // The transfer itself succeeds, so the message speaks of storing and not of downloading.
        Assert.True(scene.Shell.Log.ContainsStart("Pack 1 was downloaded but could not be stored", LogLevel.Error));
    }

    [Theory]
    [InlineData("../outside", ".zip")]
    [InlineData("sub/dir", ".zip")]
    [InlineData("name", "/../../x.zip")]
    [InlineData("back", "\\..\\x.zip")]
    public void A_name_that_would_leave_the_data_folder_is_refused_and_its_import_opens_nothing(string id, string extension)
    {
        // The names become ../outside0.zip, sub/dir0.zip, name0/../../x.zip and back0\..\x.zip, so
        // a separator counts whether it comes from the id or the extension. A backslash is refused
        // too, even where the system allows it in a file name.
        using var scene = PackScene.Start((id, "demo/bytes/64", extension), ("safe", "demo/zip/32", ".zip"));

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());
        scene.Ui.OnPlayButtonPressed(0);

        Assert.Equal(["safe1.zip"], scene.PackFiles());
        // The name is checked before the request: the server is never asked for a pack that could
        // not be stored.
        Assert.Equal(0, scene.Server.RequestCount("/demo/bytes/64"));
        Assert.Empty(scene.Shell.Launches.Started);
        Assert.True(scene.Shell.Log.ContainsStart("Pack file name refused", LogLevel.Error));
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "..", "outside0.zip")));
    }

    [Fact]
    public void An_extension_without_a_dot_is_glued_on_as_it_is()
    {
        using var scene = PackScene.Start(("castle", "demo/zip/16", "zip"));

        scene.StartDownload();
        Assert.True(scene.RunToRateScreen());

        // Id, index and extension are joined with nothing added between them.
        Assert.Equal(["castle0zip"], scene.PackFiles());
    }

    [Fact]
    public void Importing_a_pack_that_is_not_there_passes_its_path_and_the_opener_opens_nothing()
    {
        using var scene = PackScene.Start(("later", "demo/bytes/16", ".mcpack"));

        scene.Ui.OnPlayButtonPressed(0);
        // The catalogue has one pack, so index 7 is out of range; it has to be logged and not
        // throw.
        scene.Ui.OnPlayButtonPressed(7);

        Assert.True(scene.Shell.Log.Contains(scene.DataFolder + "/later0.mcpack"));
        Assert.Empty(scene.Shell.Launches.Started);
        Assert.True(scene.Shell.Log.Contains("There is no pack 7 in the catalogue to open.", LogLevel.Error));
    }

    [Fact]
    public void SaveWorldData_replaces_the_file_of_that_name_and_refuses_a_name_that_leaves_the_folder()
    {
        using var scene = PackScene.Start();
        File.WriteAllText(scene.PackPath("castle0.zip"), "old");

        // The name passed here already carries its index, and the bytes are written as they are,
        // without the archive check that downloads go through.
        scene.Ui.SaveWorldData([1, 2, 3], ".zip", "castle0");
        scene.Ui.SaveWorldData([4], ".zip", "../escape0");

        Assert.Equal([1, 2, 3], File.ReadAllBytes(scene.PackPath("castle0.zip")));
        Assert.True(scene.Shell.Log.Contains(scene.DataFolder + "/castle0.zip"));
        // The refused name left nothing behind in the folder, and the next check looks beside it.
        Assert.Equal(["castle0.zip"], scene.PackFiles());
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "..", "escape0.zip")));
    }
}
