/*
 * Runs PromoMediaCache walks, one medium at a time, and checks which entries get flagged, which
 * files land in the data folder and what is logged. A walk is a routine on the Owner component,
 * and Run steps the host until it ends. The cache reads the list through a delegate over the
 * entries field, so a test can swap or clear the list and the cache sees the change. App builds
 * entries that point at the demo server, while FileOf and Flag find the file and the flag that
 * belong to a medium.
 */
using Mirelune.DemoServer;
using Mirelune.DemoServer.Media;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Routines;
using Mirelune.Sdk;
using Mirelune.Sdk.Cache;

namespace Mirelune.Tests.Sdk.Promo.Cache;

/// <summary>
/// The media cache on its own: no configuration service, a list of promoted apps the test holds,
/// the demo server's real media and a data folder.
/// </summary>
public sealed class PromoMediaCacheTests : IDisposable
{
    private readonly CapturedHost rig = new();
    private readonly DemoContentServer server = DemoContentServer.StartWithFaults();
    private readonly Owner owner;
    private List<ZvCrossPromoAsset>? entries;

    public PromoMediaCacheTests() => owner = rig.Runtime.CreateNode("Cache").AddComponent<Owner>();

    private string DataFolder => rig.Host.DataFolder;

    [Theory]
    [InlineData(nameof(PromoMedium.Video))]
    [InlineData(nameof(PromoMedium.Banner))]
    [InlineData(nameof(PromoMedium.Icon))]
    public void Present_files_are_flagged_in_the_first_step_and_the_walk_flags_the_rest_as_their_downloads_end(string mediumName)
    {
        var medium = Enum.Parse<PromoMedium>(mediumName);
        // Four cases in walk order: a file already there, one to download, one the server answers
        // with 404, and another file already there behind them.
        entries = [App("Kept", "pixel-pets"), App("Fetched", "cloud-isles"), App("Gone", "brick-racer", "?_status=404"), App("Also kept", "brick-racer")];
        // A single byte that differs from the served media, so a needless download would show as
        // changed content.
        File.WriteAllBytes(FileOf(entries[0], medium), [1]);
        File.WriteAllBytes(FileOf(entries[3], medium), [2]);
        var walk = owner.StartRoutine(Cache().Walk(medium));

        // Read before the host is stepped, so this is the work of the walk's first step alone. The
        // last entry has its file too, but the walk has not got past the download at index 1.
        Assert.Equal([true, false, false, false], entries.Select(e => Flag(e, medium)));
        Assert.True(rig.Host.RunUntil(() => File.Exists(FileOf(entries[1], medium))));
        // A video is flagged a second after its file is written; an image in the same step.
        Assert.Equal(medium != PromoMedium.Video, Flag(entries[1], medium));
        var written = rig.Runtime.Clock.Time;
        Assert.True(rig.Host.RunUntil(() => Flag(entries[1], medium)));
        // A video's flag must follow its file by 0.98 to 1.1 seconds, which allows for the length
        // of a step. An image's flag is already set, so no time may pass at all.
        Assert.InRange(rig.Runtime.Clock.Time - written, medium == PromoMedium.Video ? 0.98 : 0, medium == PromoMedium.Video ? 1.1 : 0);
        Run(walk);

        Assert.Equal([true, true, false, true], entries.Select(e => Flag(e, medium)));
        Assert.Equal(Served(medium, "cloud-isles"), File.ReadAllBytes(FileOf(entries[1], medium)));
        Assert.Equal([1], File.ReadAllBytes(FileOf(entries[0], medium)));
        Assert.False(File.Exists(FileOf(entries[2], medium)));
        // The icon walk logs the banner's wording, so only video has a closing line of its own.
        var closing = medium == PromoMedium.Video ? "video is downloaded" : "Banner is downloaded";
        Assert.Equal(2, rig.Log.Count(closing));
    }

    [Fact]
    public void The_walk_goes_on_at_its_place_in_a_list_that_replaced_its_own_and_stops_at_the_budget()
    {
        entries = [App("First", "pixel-pets"), App("Second", "cloud-isles"), App("Third", "brick-racer")];
        var walk = owner.StartRoutine(Cache(fetched: 2).Walk(PromoMedium.Banner));
        List<ZvCrossPromoAsset> replaced = [App("First", "pixel-pets"), App("Second", "cloud-isles"), App("Third", "brick-racer")];
        // The walk is already waiting for its first download when the list is swapped for one with
        // equal names but new objects.
        entries = replaced;

        Run(walk);

        // The flags land on the new objects, including the first, whose download began under the
        // old list. The third stays unflagged because the budget is two.
        Assert.Equal([true, true, false], replaced.Select(e => e.isBannerDownloaded));
        Assert.False(File.Exists(FileOf(replaced[2], PromoMedium.Banner)));
        Assert.Equal(2, rig.Log.Count("Banner is downloaded"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_ends_the_walk_and_no_list_at_all_ends_it_at_once()
    {
        entries = [App("Blocked", "pixel-pets"), App("Behind", "cloud-isles")];
        // A folder in the file's place: the bytes arrive but cannot be moved there.
        var blocked = FileOf(entries[0], PromoMedium.Icon);
        Directory.CreateDirectory(blocked);

        Run(owner.StartRoutine(Cache().Walk(PromoMedium.Icon)));
        // With the field null the next walk gets no list, logs that and ends.
        entries = null;
        Run(owner.StartRoutine(Cache().Walk(PromoMedium.Video)));

        Assert.True(rig.Log.ContainsStart($"Could not write the promotion file '{blocked}'", LogLevel.Error));
        // The failed write ended the walk, so the entry behind it was never fetched; the single
        // "downloading" line below shows the same.
        Assert.False(File.Exists(FileOf(App("Behind", "cloud-isles"), PromoMedium.Icon)));
        Assert.Equal(1, rig.Log.Count("Banner is downloading"));
        Assert.True(rig.Log.Contains("The configuration has no list of promoted apps; the video cache stops.", LogLevel.Error));
    }

    [Fact]
    public void A_name_too_long_for_a_file_or_refused_by_windows_gets_a_file_of_its_own_and_the_walk_goes_on()
    {
        // The 300-letter name exceeds the usual file name limit of 255, CON is a reserved device
        // name on Windows, and the colon and question mark are forbidden there. "../up" would
        // climb out of the folder.
        entries =
        [
            App("First", "pixel-pets"), App(new string('L', 300), "cloud-isles"), App("CON", "brick-racer"),
            App("a:b?", "pixel-pets"), App("../up", "cloud-isles"), App("Last", "brick-racer"),
        ];

        Run(owner.StartRoutine(Cache().Walk(PromoMedium.Icon)));

        // Only the name that would leave the data folder is skipped; every other has its file.
        Assert.Equal([true, true, true, true, false, true], entries.Select(e => e.isIconDownloaded));
        Assert.True(rig.Log.ContainsStart("The icon file name '../up_icon.jpg' of a promoted app was refused", LogLevel.Warning));
        var stored = entries.Where(e => e.isIconDownloaded).Select(e => FileOf(e, PromoMedium.Icon)).ToArray();
        Assert.All(stored, path => Assert.Equal(Path.GetFullPath(DataFolder), Path.GetDirectoryName(Path.GetFullPath(path))));
        // No two names may be turned into the same path, or one app's icon would overwrite
        // another's.
        Assert.Equal(stored.Length, stored.Distinct().Count());
        Assert.Equal(PromoMedia.Icon("cloud-isles"), File.ReadAllBytes(stored[1]));
        // The last stored file comes after the refused entry, so its content proves that the walk
        // went on.
        Assert.Equal(PromoMedia.Icon("brick-racer"), File.ReadAllBytes(stored[^1]));
    }

    [Theory]
    [InlineData(20, 21, true)]
    [InlineData(20, 20, false)]
    public void A_list_longer_than_the_budget_is_said_in_one_line(int fetched, int listed, bool said)
    {
        // Only the length of the list matters, so the entries are blank: 21 against a budget of 20
        // is reported, 20 is not.
        PromoMediaCache.SayIgnored([.. Enumerable.Range(0, listed).Select(i => new ZvCrossPromoAsset())], fetched);
        // A null list must add no line, which the count below covers for both calls.
        PromoMediaCache.SayIgnored(null, fetched);

        Assert.Equal(said, rig.Log.Contains($"The configuration lists {listed} promoted apps; files are fetched for the first {fetched} only and the rest are ignored.", LogLevel.Warning));
        Assert.Equal(said ? 1 : 0, rig.Log.Lines.Count(l => l.Message.StartsWith("The configuration lists", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Without an argument the default budgets hold; with one, a copy is used in which only the
    /// number of apps fetched differs.
    /// </summary>
    private PromoMediaCache Cache(int? fetched = null) =>
        new(rig.Runtime.Http, DataFolder, fetched is { } n ? AppBudgets.Default with { PromotedAppsFetched = n } : AppBudgets.Default, () => entries);

    /// <summary>An app whose media the demo server draws for <paramref name="slug"/>; a query can ask it for a fault.</summary>
    private ZvCrossPromoAsset App(string name, string slug, string query = "") => new()
    {
        appname = name,
        appvideoname = "_video",
        appvideourl = server.BaseAddress + $"promo/videos/{slug}.mp4{query}",
        appbannername = "_banner",
        appbannerurl = server.BaseAddress + $"promo/banners/{slug}.jpg{query}",
        appiconname = "_icon",
        appiconurl = server.BaseAddress + $"promo/icons/{slug}.jpg{query}",
    };

    /// <summary>
    /// A refused name throws, so a mistake in a test's own entries does not pass as a missing file.
    /// </summary>
    private string FileOf(ZvCrossPromoAsset entry, PromoMedium medium) =>
        PromoMediaFiles.TryGetPath(DataFolder, entry, medium, out var path) ? path : throw new InvalidOperationException("refused");

    private static bool Flag(ZvCrossPromoAsset entry, PromoMedium medium) => medium switch
    {
        PromoMedium.Video => entry.isVideoDownloaded,
        PromoMedium.Banner => entry.isBannerDownloaded,
        _ => entry.isIconDownloaded,
    };

    private static byte[] Served(PromoMedium medium, string slug) => medium switch
    {
        PromoMedium.Video => PromoMedia.Video(slug),
        PromoMedium.Banner => PromoMedia.Banner(slug),
        _ => PromoMedia.Icon(slug),
    };

    /// <summary>
    /// RunUntil gives false when its limits run out, so a walk that never ends fails the test.
    /// </summary>
    private void Run(Routine walk) => Assert.True(rig.Host.RunUntil(() => walk.IsDone));

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    /// <summary>The component the walks run on, as they run on the configuration service in the app.</summary>
    private sealed class Owner : Component
    {
    }
}
