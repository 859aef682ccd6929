/*
 * Checks PackRows without any download, on hand-built nodes in a stepped host. The constructor
 * builds two parents and two templates, and a test points a PackRows at them, calls Rebuild with a
 * catalogue and often goes on to Show with a PackState for a row index. Results are read back from
 * the parents' children, from the list of rows handed in and from the indexes the button callbacks
 * record. Show addresses rows that Rebuild made, so Rebuild comes first. The status wording is
 * tested apart from the rows, through PackStatusText.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;
using Mirelune.Packs.Download;

namespace Mirelune.Tests.App.Packs.Download;

/// <summary>The two lists of pack rows on their own: real templates and parents in a stepped host, no download.</summary>
public sealed class PackRowsTests : IDisposable
{
    private readonly CapturedHost rig = new();
    private readonly SceneNode downloading;
    private readonly SceneNode importing;
    private readonly SceneNode downloadingTemplate;
    private readonly SceneNode importingTemplate;
    /// <summary>
    /// Handed to PackRows, which fills it during Rebuild. xUnit makes a new instance of the class
    /// for each test case, so this list and the next start empty.
    /// </summary>
    private readonly List<SceneNode> downloadingRows = [];
    private readonly List<int> imported = [];

    public PackRowsTests()
    {
        var runtime = rig.Runtime;
        downloading = runtime.CreateNode("Downloading");
        importing = runtime.CreateNode("Importing");
        var templates = runtime.CreateNode("Templates");
        // With their parent switched off, the templates stay out of the active scene while keeping
        // their own active flags.
        templates.SetActive(false);
        downloadingTemplate = runtime.CreateNode("DownloadingTemplate", templates);
        // Label comes ahead of the name and status texts because the rebuild test reads "Pack 1"
        // from the first Text found in a row.
        runtime.CreateNode("Label", downloadingTemplate).AddComponent<Text>();
        runtime.CreateNode("Bar", downloadingTemplate).AddComponent<Slider>();
        runtime.CreateNode(PackRows.NameTextName, downloadingTemplate).AddComponent<Text>();
        runtime.CreateNode(PackRows.StatusTextName, downloadingTemplate).AddComponent<Text>();
        var failedMark = runtime.CreateNode(PackRows.FailedMarkName, downloadingTemplate);
        runtime.CreateNode(PackRows.FailedTextName, failedMark).AddComponent<Text>();
        // The mark and the retry button start hidden, as on a row that has not failed. The failed
        // text sits inside the mark, so it is hidden and shown with it.
        failedMark.SetActive(false);
        var retry = runtime.CreateNode(PackRows.RetryButtonName, downloadingTemplate);
        retry.AddComponent<Button>();
        retry.SetActive(false);
        importingTemplate = runtime.CreateNode("ImportingTemplate", templates);
        runtime.CreateNode("Label", importingTemplate).AddComponent<Text>();
        runtime.CreateNode("Button", importingTemplate).AddComponent<Button>();
    }

    /// <summary>
    /// Names count from zero ("Pack number 0") while the row labels count from one ("Pack 1"), so a
    /// test can tell the two apart. No size is set here, which leaves the size out of the row's
    /// name.
    /// </summary>
    private static List<ModDataMain> Catalogue(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new ModDataMain { ItemData = new ItemClassRoot { ItemName = $"Pack number {i}" } })];

    /// <summary>
    /// Each call makes a new PackRows over the same parents and lists, so a second one meets the
    /// rows left by the first.
    /// </summary>
    private PackRows Rows(SceneNode? importTemplate = null) =>
        new(downloading.Transform, downloadingTemplate, importing.Transform, importTemplate ?? importingTemplate, downloadingRows, imported.Add);

    [Fact]
    public void A_rebuild_replaces_whatever_the_parents_held_with_one_labelled_row_per_pack_whose_button_opens_its_own_pack()
    {
        rig.Runtime.CreateNode("Stray", importing);
        // Leaves two rows in both parents, made by another instance. The next rebuild must clear
        // them and the stray node, which shows that it empties the parents and does not just
        // remove rows it made itself.
        Rows().Rebuild(() => Catalogue(2));

        var rows = Rows();
        rows.Rebuild(() => Catalogue(3));
        rig.Host.Step();
        foreach (var row in importing.Children)
        {
            row.GetComponentInChildren<Button>(includeInactive: true)!.Click();
        }

        Assert.Equal(["DownloadingRow1", "DownloadingRow2", "DownloadingRow3"], downloading.Children.Select(r => r.Name));
        // Same nodes in the same order, so the two entries from the first rebuild must have left
        // the list as well.
        Assert.Equal(downloading.Children, downloadingRows);
        Assert.Equal(["ImportRow1", "ImportRow2", "ImportRow3"], importing.Children.Select(r => r.Name));
        Assert.All([downloading, importing], parent =>
            Assert.Equal(["Pack 1", "Pack 2", "Pack 3"], parent.Children.Select(r => r.GetComponentInChildren<Text>(includeInactive: true)!.Content)));
        Assert.Equal("ImportButton2", importing.GetChild(1).GetComponentInChildren<Button>(includeInactive: true)!.Name);
        // Callbacks get the zero-based index although labels and names start at 1. Three different
        // values also show that the buttons do not share one loop variable.
        Assert.Equal([0, 1, 2], imported);
        Assert.Same(downloading.GetChild(2).GetComponentInChildren<Slider>(includeInactive: true), rows.BarOf(2));
        // Three rows have indexes 0 to 2, so 3 is just past the end and gives null instead of
        // throwing.
        Assert.Null(rows.BarOf(3));
    }

    [Fact]
    public void A_failed_pack_s_bar_gives_way_to_its_mark_and_a_row_past_the_end_changes_nothing()
    {
        var rows = Rows();
        rows.Rebuild(() => Catalogue(2));

        rows.Show(1, PackState.Failed("no connection"));
        // Only rows 0 and 1 exist. The call must neither throw nor touch them, so the checks below
        // see just the failure of row 1.
        rows.Show(5, PackState.Failed("no connection"));

        Assert.Equal([false, true], downloading.Children.Select(r => r.Find(PackRows.FailedMarkName)!.ActiveSelf));
        Assert.Equal([true, false], downloading.Children.Select(r => r.GetComponentInChildren<Slider>(includeInactive: true)!.Node.ActiveSelf));
    }

    [Fact]
    public void A_row_names_its_pack_and_says_where_it_is_and_a_failed_one_offers_a_retry()
    {
        var retried = new List<int>();
        var retryAll = rig.Runtime.CreateNode("RetryAll");
        // Built directly because Rows() sets neither the retry callback nor the button for
        // retrying everything.
        var rows = new PackRows(downloading.Transform, downloadingTemplate, importing.Transform, importingTemplate, downloadingRows, imported.Add)
        {
            OnRetry = retried.Add,
            RetryAllButton = retryAll,
        };
        var catalogue = Catalogue(3);
        // 5 * 1024 * 1024 bytes reads as "5.0 MB". The other two packs have no size, so their
        // names stand alone.
        catalogue[0].ItemData!.ItemSize = 5 * 1024 * 1024;
        rows.Rebuild(() => catalogue);
        string TextOf(int row, string name) => downloading.GetChild(row).Find(name)!.GetComponentInChildren<Text>(includeInactive: true)!.Content;

        Assert.Equal(["Pack number 0 \u00b7 5.0 MB", "Pack number 1", "Pack number 2"], [TextOf(0, PackRows.NameTextName), TextOf(1, PackRows.NameTextName), TextOf(2, PackRows.NameTextName)]);
        Assert.False(retryAll.ActiveSelf);

        // The numbers are bytes received, total and speed: 4 MB remain at 2 MB a second, which
        // gives "2 s left".
        rows.Show(0, new PackState(PackPhase.Downloading, 1024 * 1024, 5 * 1024 * 1024, 2 * 1024 * 1024));
        rows.Show(1, new PackState(PackPhase.Checking, 300, 300));
        rows.Show(2, PackState.Failed("host answered 404"));
        Assert.Equal("1.0 of 5.0 MB \u00b7 2.0 MB/s \u00b7 2 s left", TextOf(0, PackRows.StatusTextName));
        Assert.Equal("Checking", TextOf(1, PackRows.StatusTextName));
        // The host's size fills in what the catalogue did not say.
        Assert.Equal("Pack number 1 \u00b7 300 B", TextOf(1, PackRows.NameTextName));
        Assert.Equal("Failed: host answered 404", TextOf(2, PackRows.FailedTextName));
        Assert.Equal([false, false, true], downloading.Children.Select(r => r.Find(PackRows.RetryButtonName)!.ActiveSelf));
        // One failed row shows its own retry button but not the shared one. The shared button
        // appears when row 1 fails too, and goes again once row 2 recovers and a single failure is
        // left.
        Assert.False(retryAll.ActiveSelf);

        rows.Show(1, PackState.Failed("no connection"));
        Assert.True(retryAll.ActiveSelf);
        rig.Host.Step();
        downloading.GetChild(2).Find(PackRows.RetryButtonName)!.GetComponent<Button>()!.Click();
        Assert.Equal([2], retried);

        // Fetched again, the row is a plain row once more.
        rows.Show(2, new PackState(PackPhase.Unchanged));
        Assert.Equal("Unchanged", TextOf(2, PackRows.StatusTextName));
        Assert.False(downloading.GetChild(2).Find(PackRows.FailedMarkName)!.ActiveSelf);
        Assert.False(retryAll.ActiveSelf);
    }

    /// <summary>
    /// Units step by 1024, so 1023 stays in bytes and 1536 is 1.5 KB. A unit common to both amounts
    /// is written once, as in "16.7 of 48.0 MB". There, 32,831,648 bytes remain at 12,500,000 a
    /// second, about 2.6 s, shown as 3 s. Zero speed drops speed and time, and an unknown total
    /// drops the time left.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, "0 B")]
    [InlineData(1023, null, 0, "1023 B")]
    [InlineData(1536, 3 * 1024 * 1024L, 0, "1.5 KB of 3.0 MB")]
    [InlineData(0, 600 * 1024 * 1024L, 1024 * 1024, "0 B of 600.0 MB \u00b7 1.0 MB/s \u00b7 10 min left")]
    [InlineData(17_500_000, 48 * 1024 * 1024L, 12_500_000, "16.7 of 48.0 MB \u00b7 11.9 MB/s \u00b7 3 s left")]
    [InlineData(3L * 1024 * 1024 * 1024, null, 1024 * 1024, "3.00 GB \u00b7 1.0 MB/s")]
    [InlineData(100, 100L, 1000, "100 of 100 B \u00b7 1000 B/s \u00b7 under 1 s left")]
    public void A_downloading_row_reads_as_bytes_of_the_total_speed_and_time_left(long received, long? total, double speed, string text) =>
        Assert.Equal(text, PackStatusText.For(new PackState(PackPhase.Downloading, received, total, speed)));

    [Fact]
    public void A_template_without_a_button_still_gives_labelled_rows_and_says_which_pack_cannot_be_opened()
    {
        // This template has a label and nothing else. Rebuild must still produce the row, and
        // reports the missing button as an error that gives the pack's one-based number.
        var bare = rig.Runtime.CreateNode("Bare");
        rig.Runtime.CreateNode("Label", bare).AddComponent<Text>();

        Rows(bare).Rebuild(() => Catalogue(1));

        Assert.Equal("Pack 1", importing.GetChild(0).GetComponentInChildren<Text>(includeInactive: true)!.Content);
        Assert.True(rig.Log.Contains("The import row template has no button; pack 1 cannot be opened from its row.", LogLevel.Error));
    }

    public void Dispose() => rig.Dispose();
}
