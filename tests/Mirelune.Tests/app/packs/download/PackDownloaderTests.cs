/*
 * Drives PackDownloader through whole catalogue walks and checks what it leaves behind: files on
 * disk, its counts and reasons, log lines and the states it reports. A download test builds
 * entries with Pack, gives DownloadAll a function that returns them together with the Bars
 * recorder, and steps the returned routine through Run or RunUntil. The assertions then read Bars,
 * the data folder, the captured log and the server's request counts. A pack's position in its
 * catalogue ties these together, since it goes into the file name and keys the bar, states and
 * reason, so reordering a catalogue changes the expected values.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so the host, the
    /// server with its request counts, and the recorded bars are not shared between them.
    /// </summary>
    private readonly CapturedHost rig = new();
    private readonly DemoContentServer server = DemoContentServer.StartWithFaults();
    private readonly Bars bars;

    /// <summary>
    /// Bars needs the rig, and a field initializer can't refer to another instance field, so it is
    /// built here, after the initializers have run.
    /// </summary>
    public PackDownloaderTests() => bars = new Bars(rig);

    private string DataFolder => rig.Host.DataFolder;

    /// <summary>
    /// Puts one entry of each outcome into a single walk, which also shows that a failure or a
    /// skipped entry doesn't stop the packs behind it.
    /// </summary>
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
        // The stored name is the id, the zero-based position and the extension, so "kept" at
        // position 2 becomes kept2.zip. These two files must carry those exact names to count as
        // earlier copies of packs 2 and 3.
        File.WriteAllText(PathIn("kept2.zip"), "from an earlier run");
        File.WriteAllText(PathIn("page3.zip"), "the good copy");
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);

        Run(downloader.DownloadAll(() => catalogue, bars));

        // Only the pack fetched in this walk is marked downloaded; keeping an earlier file doesn't
        // set the flag for packs 2 and 3.
        Assert.Equal([true, false, false, false, false, false, false], catalogue.Select(p => p.isDownloaded));
        // Neither the refused name nor the entry without a description gets a bar or a failure.
        Assert.Equal([0, 1, 2, 3, 6], bars.Asked);
        // Packs 2 and 3 are listed as failed and are also counted in Stored below, while packs 4
        // and 5 are in neither. That 3 stored and 4 failed add up to the seven entries is
        // therefore a coincidence.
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
        // The name "../out" is refused before anything is sent, so the server never sees a request
        // for it.
        Assert.Equal(0, server.RequestCount("/demo/zip/64"));
        // Log lines count packs from one: "Pack 6" is position 5, the entry without ItemData, and
        // "Pack 2" and "Pack 4" below are positions 1 and 3.
        Assert.True(rig.Log.Contains("Pack 6 of the catalogue has no description; it is skipped.", LogLevel.Error));
        Assert.True(rig.Log.ContainsStart("Pack file name refused", LogLevel.Error));
        Assert.True(rig.Log.ContainsStart("Pack 2 could not be downloaded: HTTP/1.1 404", LogLevel.Error));
        Assert.True(rig.Log.ContainsStart("Pack 4 was not stored: the body is not a zip archive", LogLevel.Error));
    }

    /// <summary>
    /// Walks the same catalogue twice with one downloader, so the second walk meets both a finished
    /// file and a partial one.
    /// </summary>
    [Fact]
    public void A_second_walk_asks_only_whether_the_pack_changed_and_a_cut_one_goes_on_where_it_stopped()
    {
        List<ModDataMain> catalogue = [Pack("same", "demo/zip/2000"), Pack("big", "demo/zip/3000000", ".mcpack")];
        // Remaining = 1 spends the rule on the first answer, which breaks off after 1,000,000
        // bytes; the second walk's request is then served normally.
        server.Faults.Set("/demo/zip/3000000", new DemoServer.Faults.FaultRule { CutAfterBytes = 1_000_000, Remaining = 1 });
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);
        Run(downloader.DownloadAll(() => catalogue, bars));
        Assert.Equal(1, downloader.Stored);

        Run(downloader.DownloadAll(() => catalogue, bars));

        // The count is 2 and not 3: the unchanged pack counts again in this walk, but the first
        // walk's total isn't added to it.
        Assert.Equal(2, downloader.Stored);
        Assert.True(rig.Log.Contains($"Pack 1 is unchanged on its host; '{DataFolder}/same0.zip' is kept as it is."));
        Assert.Single(rig.Log.Lines, l => l.Message.StartsWith("Pack 2 was resumed after byte ", StringComparison.Ordinal));
        // One request was cut and one resumed, so neither walk tried the big pack a second time by
        // itself.
        Assert.Equal(2, server.RequestCount("/demo/zip/3000000"));
        Assert.Equal([1f, 1f], [bars.ValueOf(0), bars.ValueOf(1)]);
    }

    /// <summary>
    /// The first column is matched as text by the switch in the test below, whose last arm takes "a
    /// size one short". A new or misspelled promise without its own arm would silently run as that
    /// case.
    /// </summary>
    public static TheoryData<string, string?, string?> Promises => new()
    {
        // the promise, the row's reason (null: stored), the start of the log line
        { "the right hash and size", null, null },
        { "the right hash in capitals", null, null },
        { "another hash", "damaged download", "Pack 1 was not stored: SHA-256 mismatch: expected 0000000000000000000000000000000000000000000000000000000000000000, actual " },
        { "a hash of 63 characters", "bad catalogue entry", "Pack 1 is not downloaded: its ItemSha256 is not 64 hex characters" },
        { "a hash that is not hex", "bad catalogue entry", "Pack 1 is not downloaded: its ItemSha256 is not 64 hex characters" },
        { "a negative size", "bad catalogue entry", "Pack 1 is not downloaded: its ItemSize of -1 bytes is not a size a pack may have" },
        { "an absurd size", "bad catalogue entry", "Pack 1 is not downloaded: its ItemSize of 9223372036854775807 bytes" },
        { "a size one short", "damaged download", "Pack 1 was not stored: the size does not match" },
    };

    /// <summary>
    /// Bad hashes and sizes in the entry itself are told apart from a body that doesn't match a
    /// well-formed promise, by both the reason and the log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Promises))]
    public async Task A_pack_is_stored_only_as_the_catalogue_promised_it_and_a_broken_promise_keeps_the_earlier_file(string promise, string? reason, string? logged)
    {
        using var client = new HttpClient();
        // The body is fetched directly first, so the hash and size come from what the server
        // really sends; this relies on it answering the same path with the same bytes.
        var body = await client.GetByteArrayAsync(server.BaseAddress + "demo/zip/700");
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body));
        var pack = Pack("sure", "demo/zip/700");
        (pack.ItemData!.ItemSha256, pack.ItemData.ItemSize) = promise switch
        {
            "the right hash and size" => (hash, body.Length),
            "the right hash in capitals" => (hash.ToUpperInvariant(), null),
            "another hash" => (new string('0', 64), body.Length),
            "a hash of 63 characters" => (hash[1..], (long?)null),
            "a hash that is not hex" => ("zz" + hash[2..], null),
            "a negative size" => (null, -1),
            "an absurd size" => (null, long.MaxValue),
            _ => (hash, body.Length - 1),
        };
        // Every row starts with an earlier file in place: a kept promise must overwrite it and a
        // broken one must leave it untouched.
        File.WriteAllText(PathIn("sure0.zip"), "the good copy");
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);

        Run(downloader.DownloadAll(() => [pack], bars));

        if (reason is null)
        {
            Assert.Equal(body, File.ReadAllBytes(PathIn("sure0.zip")));
            Assert.Equal(PackPhase.Stored, bars.States[0][^1].Phase);
            return;
        }
        Assert.Equal("the good copy", File.ReadAllText(PathIn("sure0.zip")));
        Assert.Equal(PackState.Failed(reason), bars.States[0][^1]);
        Assert.Equal(["sure0.zip"], PackFiles());
        // The table gives a log text wherever it gives a reason, so logged isn't null here. Only
        // the start is compared, because the mismatch line goes on with the actual hash.
        Assert.True(rig.Log.ContainsStart(logged!, LogLevel.Error), logged);
        Assert.False(pack.isDownloaded);
    }

    /// <summary>
    /// "refused" isn't a path on the server; the test recognises the word and swaps in another
    /// address.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "demo/zip/600?_status=404", "host answered 404" },
        { "demo/zip/600?_status=503", "host answered 503" },
        { "privacy", "damaged download" },
        { "refused", "no connection" },
    };

    /// <summary>
    /// The reason must be the same in the last state shown to the row and in the downloader's own
    /// Reasons.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_pack_says_why_in_words_a_person_can_act_on(string path, string reason)
    {
        var pack = Pack("why", path);
        if (path == "refused")
        {
            // A port nothing listens on.
            pack.ItemData!.ItemFilesURL = "http://127.0.0.1:1/pack.zip";
        }
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);

        Run(downloader.DownloadAll(() => [pack], bars));

        Assert.Equal(PackState.Failed(reason), bars.States[0][^1]);
        Assert.Equal(reason, downloader.Reasons[0]);
    }

    /// <summary>
    /// Retries are asked for in the middle of a walk, so the test steps the routine itself up to
    /// the first failure and only then lets Run finish it.
    /// </summary>
    [Fact]
    public void A_retry_fetches_the_failed_pack_alone_after_the_others_and_the_states_run_in_order()
    {
        List<ModDataMain> catalogue = [Pack("flaky", "demo/zip/4000"), Pack("fine", "demo/zip/5000")];
        server.Faults.Set("/demo/zip/4000", new DemoServer.Faults.FaultRule { Status = 500, Remaining = 1 });
        var downloader = new PackDownloader(rig.Runtime.Http, DataFolder, AppBudgets.Default);
        var walk = downloader.DownloadAll(() => catalogue, bars);

        // The first pack fails while the walk is still going; its Retry goes in behind the second.
        Assert.True(rig.Host.RunUntil(() => !walk.MoveNext() || bars.Failed.Count > 0));
        // Only the first call has an effect: pack 0 is already queued at the second, and pack 1
        // hasn't failed. The request counts of 2 and 1 below prove it.
        downloader.Retry(0);
        downloader.Retry(0);
        downloader.Retry(1);
        Run(walk);

        Assert.Equal(2, downloader.Stored);
        // The downloader drops a pack from Failed once its retry succeeds, whereas bars.Failed
        // only grows and still holds 0.
        Assert.Empty(downloader.Failed);
        Assert.Equal(2, server.RequestCount("/demo/zip/4000"));
        Assert.Equal(1, server.RequestCount("/demo/zip/5000"));
        // Other phases are filtered out, which leaves one failure followed by one success.
        Assert.Equal([PackPhase.Failed, PackPhase.Stored], bars.States[0].Select(s => s.Phase).Where(p => p is PackPhase.Failed or PackPhase.Stored));
        Assert.Equal(PackPhase.Stored, bars.States[0][^1].Phase);
        Assert.Equal(["fine1.zip", "flaky0.zip"], PackFiles());
    }

    /// <summary>
    /// Calls Save and PathOf directly, without a walk, so names are used as given and no position
    /// is added.
    /// </summary>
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
        // The extension is appended as it stands, so "zip" without its dot gives castle0zip; the
        // caller supplies the dot.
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
        // The host goes before the server its downloads talk to.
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

        /// <summary>
        /// Throws for a pack that never got a bar, so a test can't mistake a missing bar for one at
        /// zero.
        /// </summary>
        public float ValueOf(int index) => sliders[index].Value;

        public Slider? BarOf(int index)
        {
            Asked.Add(index);
            // A later walk that asks again replaces the bar under the same index, so ValueOf reads
            // the newest one, while Asked keeps both requests.
            return sliders[index] = rig.Runtime.CreateNode($"Bar{index}").AddComponent<Slider>();
        }

        public Dictionary<int, List<PackState>> States { get; } = [];

        /// <summary>
        /// States are appended in the order shown and kept across walks, so the last element is the
        /// pack's current state.
        /// </summary>
        public void Show(int index, PackState state)
        {
            (States.TryGetValue(index, out var seen) ? seen : States[index] = []).Add(state);
            if (state.Phase == PackPhase.Failed)
            {
                Failed.Add(index);
                // The value is copied now, because the slider could still move afterwards; a pack
                // that fails without a bar is recorded as 0.
                AtFailure[index] = sliders.TryGetValue(index, out var bar) ? bar.Value : 0f;
            }
        }
    }
}
