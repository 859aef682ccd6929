using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Files;
using Mirelune.Hostile;
using Mirelune.Sdk;
using Mirelune.Sdk.Cache;

namespace Mirelune.Tests.Sdk.Promo.Cache;

/// <summary>
/// The media cache against a hostile host and a damaged data folder: a video body past its budget
/// streams through one buffer and is never flagged, and whatever is found at a cached file's name
/// in place of a regular file is replaced without being opened.
/// </summary>
[Collection(MeasuredMemoryCollection.Name)]
public sealed class HostileMediaTests : IDisposable
{
    private static readonly byte[] Banner = [0xFF, 0xD8, 0xFF, 1, 2, 3];

    private readonly CapturedHost rig = new();
    private readonly HostileServer hostile = new();
    private readonly Owner owner;
    private List<ZvCrossPromoAsset>? entries;

    public HostileMediaTests() => owner = rig.Runtime.CreateNode("Cache").AddComponent<Owner>();

    public void Dispose()
    {
        rig.Dispose();
        hostile.Dispose();
    }

    public static TheoryData<string, string> Videos => new()
    {
        // how the host sends the video, the start of the line that says why it is not kept
        { "a body that never ends", "Body too large: it passed the budget of 67,108,864 bytes" },
        { "a length over the budget", "Body too large: 1,000,000,000 bytes declared" },
        { "a body cut before its length", "Connection interrupted" },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void A_video_that_does_not_arrive_whole_within_its_budget_is_never_flagged_and_takes_only_a_buffer(string answer, string reason)
    {
        hostile.Serve("/video.mp4", answer switch
        {
            "a body that never ends" => HostileAnswer.Endless(),
            "a length over the budget" => HostileAnswer.Declared(1_000_000_000),
            _ => HostileAnswer.CutAfter(new byte[20_000_000], 10_000_000),
        });
        entries = [App("Huge")];

        var before = GC.GetTotalAllocatedBytes(precise: true);
        Run(owner.StartRoutine(Cache().Walk(PromoMedium.Video)));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.False(entries[0].isVideoDownloaded);
        Assert.True(rig.Log.ContainsStart(reason, LogLevel.Info), string.Join("\n", rig.Log.Messages));
        Assert.False(File.Exists(FileOf(entries[0], PromoMedium.Video)));
        Assert.Empty(Directory.GetFiles(rig.Host.DataFolder, "*" + AtomicFile.TemporarySuffix));
        // Nor a part of it for a resume: the cache starts afresh next run.
        Assert.Empty(Directory.GetFiles(rig.Host.DataFolder, "Huge*"));
        // Held in memory, the body alone would be 64 MiB and more; streamed, it is the transfer's buffer.
        Assert.InRange(allocated, 0, 32L * 1024 * 1024);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("dangling link")]
    [InlineData("link out of the folder")]
    public void What_is_found_at_a_cached_files_name_in_place_of_a_file_is_replaced_without_being_opened(string what)
    {
        hostile.Serve("/banner.jpg", HostileAnswer.Bytes(Banner, type: "image/jpeg"));
        entries = [App("Planted")];
        var path = FileOf(entries[0], PromoMedium.Banner);
        WorstFiles.Plant(path, what);

        Run(owner.StartRoutine(Cache().Walk(PromoMedium.Banner)));

        Assert.True(entries[0].isBannerDownloaded);
        Assert.True(rig.Log.ContainsStart($"The promotion file '{path}' is a ", LogLevel.Warning));
        Assert.Equal(Engine.Storage.FileEntryKind.RegularFile, Engine.Storage.FileEntry.Inspect(path).Kind);
        Assert.Equal(Banner, File.ReadAllBytes(path));
    }

    private PromoMediaCache Cache() => new(rig.Runtime.Http, rig.Host.DataFolder, AppBudgets.Default, () => entries);

    private ZvCrossPromoAsset App(string name) => new()
    {
        appname = name,
        appvideoname = "_video",
        appvideourl = hostile.Url("/video.mp4"),
        appbannername = "_banner",
        appbannerurl = hostile.Url("/banner.jpg"),
    };

    private string FileOf(ZvCrossPromoAsset entry, PromoMedium medium) =>
        PromoMediaFiles.TryGetPath(rig.Host.DataFolder, entry, medium, out var path) ? path : throw new InvalidOperationException("refused");

    private void Run(Engine.Routines.Routine walk) => Assert.True(rig.Host.RunUntil(() => walk.IsDone, maxAppSeconds: 3600, maxWallSeconds: 60));

    /// <summary>The component the walks run on, as they run on the configuration service in the app.</summary>
    private sealed class Owner : Component
    {
    }
}
