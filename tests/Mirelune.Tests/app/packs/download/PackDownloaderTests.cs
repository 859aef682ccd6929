using Mirelune.DemoServer;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;
using Mirelune.Packs.Download;

namespace Mirelune.Tests.App.Packs.Download;

/// <summary>
/// The downloader on its own: a stepped host, the demo server's real sockets and a data folder,
/// with no screen controller and no rows, only a bar per pack and the list of failed ones.
/// </summary>
public sealed class PackDownloaderTests : IDisposable
{
    private readonly CapturedHost rig = new();
    private readonly DemoContentServer server = DemoContentServer.StartWithFaults();
    private readonly Bars bars;

    public PackDownloaderTests() => bars = new Bars(rig);

    private string DataFolder => rig.Host.DataFolder;

    [Fact]
    public void Each_pack_ends_stored_or_failed_and_the_count_takes_in_the_earlier_files_a_failure_keeps()
    {
        List<ModDataMain> catalogue =
        [
            Pack("good", "demo/zip/700"),
            Pack("gone", "demo/zip/600?_status=404"),
            Pack("kept", "demo/zip/600?_status=500"),
            Pack("page", "privacy"),
            Pack("../out", "demo/zip/64"),
            new ModDataMain(),
            Pack("cut", "demo/bytes/200000?_cut=90000"),
        ];
        File.WriteAllText(PathIn("kept2.zip"), "from an earlier run");
        File.WriteAllText(PathIn("page3.zip"), "the good copy");
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);

        Run(downloader.DownloadAll(() => catalogue, bars));

        Assert.Equal([true, false, false, false, false, false, false], catalogue.Select(p => p.isDownloaded));
        // Neither the refused name nor the entry without a description gets a bar or a failure.
        Assert.Equal([0, 1, 2, 3, 6], bars.Asked);
        Assert.Equal([1, 2, 3, 6], bars.Failed);
        Assert.Equal(1f, bars.ValueOf(0));
        // A failed bar stays where its last progress left it. The error answers and the refused
        // page arrive whole, so a frame that falls before their end is handed over may already
        // show them full; only the cut body can never get there.
        Assert.All(bars.Failed, i => Assert.Equal(bars.AtFailure[i], bars.ValueOf(i)));
        Assert.True(bars.ValueOf(6) < 1f);
        // The good one and the two whose earlier files stayed.
        Assert.Equal(3, downloader.Stored);
        Assert.Equal("from an earlier run", File.ReadAllText(PathIn("kept2.zip")));
        Assert.Equal("the good copy", File.ReadAllText(PathIn("page3.zip")));
        Assert.Equal(["good0.zip", "kept2.zip", "page3.zip"], PackFiles());
        Assert.Equal(0, server.RequestCount("/demo/zip/64"));
        Assert.True(rig.Log.Contains("Pack 6 of the catalogue has no description; it is skipped.", LogLevel.Error));
        Assert.True(rig.Log.ContainsStart("Pack file name refused", LogLevel.Error));
        Assert.True(rig.Log.ContainsStart("Pack 2 could not be downloaded: HTTP/1.1 404", LogLevel.Error));
        Assert.True(rig.Log.ContainsStart("Pack 4 was not stored: the body is not a zip archive", LogLevel.Error));
    }

    [Fact]
    public void A_second_walk_asks_only_whether_the_pack_changed_and_a_cut_one_goes_on_where_it_stopped()
    {
        List<ModDataMain> catalogue = [Pack("same", "demo/zip/2000"), Pack("big", "demo/zip/3000000", ".mcpack")];
        server.Faults.Set("/demo/zip/3000000", new DemoServer.Faults.FaultRule { CutAfterBytes = 1_000_000, Remaining = 1 });
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);
        Run(downloader.DownloadAll(() => catalogue, bars));
        Assert.Equal(1, downloader.Stored);

        Run(downloader.DownloadAll(() => catalogue, bars));

        Assert.Equal(2, downloader.Stored);
        Assert.True(rig.Log.Contains($"Pack 1 is unchanged on its host; '{DataFolder}/same0.zip' is kept as it is."));
        Assert.Single(rig.Log.Lines, l => l.Message.StartsWith("Pack 2 was resumed after byte ", StringComparison.Ordinal));
        Assert.Equal(2, server.RequestCount("/demo/zip/3000000"));
        Assert.Equal([1f, 1f], [bars.ValueOf(0), bars.ValueOf(1)]);
    }

    [Fact]
    public void Save_replaces_the_named_file_whole_and_refuses_a_name_that_leaves_the_folder()
    {
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);
        File.WriteAllText(PathIn("castle0.zip"), "old");

        downloader.Save([1, 2, 3], ".zip", "castle0");
        downloader.Save([4], ".zip", "../escape0");

        Assert.Equal([1, 2, 3], File.ReadAllBytes(PathIn("castle0.zip")));
        Assert.False(File.Exists(PathIn("castle0.zip.download")));
        Assert.False(File.Exists(Path.Combine(DataFolder, "..", "escape0.zip")));
        Assert.Equal(DataFolder + "/castle0zip", downloader.PathOf("castle0", "zip"));
        Assert.Null(downloader.PathOf("..", ""));
    }

    private ModDataMain Pack(string id, string path, string extension = ".zip") =>
        new() { ItemData = new ItemClassRoot { ItemId = id, ItemFilesURL = server.BaseAddress + path, ItemExtention = extension } };

    private string PathIn(string name) => Path.Combine(DataFolder, name);

    /// <summary>The data folder's files, leaving out the host's own and the validators kept beside packs.</summary>
    private string[] PackFiles() =>
        [.. Directory.GetFiles(DataFolder).Select(Path.GetFileName).OfType<string>()
            .Where(n => n is not ("preferences.json" or "device-id") && !n.EndsWith(".validators", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

    /// <summary>Steps the routine once a frame, as the scheduler would, until it ends.</summary>
    private void Run(System.Collections.IEnumerator steps) => Assert.True(rig.Host.RunUntil(() => !steps.MoveNext()));

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    /// <summary>A real bar for each pack the downloader asks one for, and the packs said to have failed.</summary>
    private sealed class Bars(CapturedHost rig) : IPackProgress
    {
        private readonly Dictionary<int, Slider> sliders = [];

        public List<int> Failed { get; } = [];

        /// <summary>Each failed bar's value when its failure was shown.</summary>
        public Dictionary<int, float> AtFailure { get; } = [];

        public List<int> Asked { get; } = [];

        public float ValueOf(int index) => sliders[index].Value;

        public Slider? BarOf(int index)
        {
            Asked.Add(index);
            return sliders[index] = rig.Runtime.CreateNode($"Bar{index}").AddComponent<Slider>();
        }

        public void ShowFailed(int index)
        {
            Failed.Add(index);
            AtFailure[index] = sliders[index].Value;
        }
    }
}
