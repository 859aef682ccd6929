/*
 * Checks PackRows against small templates and two parent nodes built in a captured host. The
 * constructor prepares the nodes, Rows joins them to a PackRows, and the tests call Rebuild before
 * looking at the rows under each parent. The list of downloading rows and the list of imported
 * indices belong to the fixture, so whatever PackRows puts into them can be read back directly.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Scene;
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
    /// Handed to each PackRows, which keeps it in step with the children of the downloading parent.
    /// </summary>
    private readonly List<SceneNode> downloadingRows = [];
    /// <summary>
    /// Receives the zero-based pack index whenever an import button is clicked.
    /// </summary>
    private readonly List<int> imported = [];

    public PackRowsTests()
    {
        var runtime = rig.Runtime;
        downloading = runtime.CreateNode("Downloading");
        importing = runtime.CreateNode("Importing");
        var templates = runtime.CreateNode("Templates");
        // Keeps the templates out of the active scene; they serve only as patterns for rows.
        templates.SetActive(false);
        downloadingTemplate = runtime.CreateNode("DownloadingTemplate", templates);
        runtime.CreateNode("Label", downloadingTemplate).AddComponent<Text>();
        runtime.CreateNode("Bar", downloadingTemplate).AddComponent<Slider>();
        // The mark starts hidden, so a row shows it only after ShowFailed.
        runtime.CreateNode(PackRows.FailedMarkName, downloadingTemplate).SetActive(false);
        importingTemplate = runtime.CreateNode("ImportingTemplate", templates);
        runtime.CreateNode("Label", importingTemplate).AddComponent<Text>();
        runtime.CreateNode("Button", importingTemplate).AddComponent<Button>();
    }

    /// <summary>
    /// Each call gives a new PackRows over the same parents and the same row list, so a later one
    /// meets what an earlier one left there.
    /// </summary>
    private PackRows Rows(SceneNode? importTemplate = null) =>
        new(downloading.Transform, downloadingTemplate, importing.Transform, importTemplate ?? importingTemplate, downloadingRows, imported.Add);

    [Fact]
    public void A_rebuild_replaces_whatever_the_parents_held_with_one_labelled_row_per_pack_whose_button_opens_its_own_pack()
    {
        rig.Runtime.CreateNode("Stray", importing);
        // Leaves two rows from another instance beside the stray node; the rebuild to three must
        // clear both kinds, or the name lists below would be longer.
        Rows().Rebuild(() => 2);

        var rows = Rows();
        rows.Rebuild(() => 3);
        rig.Host.Step();
        foreach (var row in importing.Children)
        {
            row.GetComponentInChildren<Button>(includeInactive: true)!.Click();
        }

        Assert.Equal(["DownloadingRow1", "DownloadingRow2", "DownloadingRow3"], downloading.Children.Select(r => r.Name));
        Assert.Equal(downloading.Children, downloadingRows);
        Assert.Equal(["ImportRow1", "ImportRow2", "ImportRow3"], importing.Children.Select(r => r.Name));
        Assert.All([downloading, importing], parent =>
            Assert.Equal(["Pack 1", "Pack 2", "Pack 3"], parent.Children.Select(r => r.GetComponentInChildren<Text>(includeInactive: true)!.Content)));
        Assert.Equal("ImportButton2", importing.GetChild(1).GetComponentInChildren<Button>(includeInactive: true)!.Name);
        // Names and labels count from 1 but indices from 0, so clicking the row of pack 3 reports
        // 2. Each button must also keep its own index, not the last one of the loop.
        Assert.Equal([0, 1, 2], imported);
        Assert.Same(downloading.GetChild(2).GetComponentInChildren<Slider>(includeInactive: true), rows.BarOf(2));
        // Three rows have indices 0 to 2, so 3 is the first without a bar and gives null instead
        // of throwing.
        Assert.Null(rows.BarOf(3));
    }

    [Fact]
    public void A_failed_pack_s_bar_gives_way_to_its_mark_and_a_row_past_the_end_changes_nothing()
    {
        var rows = Rows();
        rows.Rebuild(() => 2);

        rows.ShowFailed(1);
        // Only indices 0 and 1 exist, so this call must neither throw nor alter a row.
        rows.ShowFailed(5);

        Assert.Equal([false, true], downloading.Children.Select(r => r.Find(PackRows.FailedMarkName)!.ActiveSelf));
        Assert.Equal([true, false], downloading.Children.Select(r => r.GetComponentInChildren<Slider>(includeInactive: true)!.Node.ActiveSelf));
    }

    [Fact]
    public void A_template_without_a_button_still_gives_labelled_rows_and_says_which_pack_cannot_be_opened()
    {
        // Has a label but no button, so the row can still be named while the import click has
        // nothing to attach to.
        var bare = rig.Runtime.CreateNode("Bare");
        rig.Runtime.CreateNode("Label", bare).AddComponent<Text>();

        Rows(bare).Rebuild(() => 1);

        Assert.Equal("Pack 1", importing.GetChild(0).GetComponentInChildren<Text>(includeInactive: true)!.Content);
        Assert.True(rig.Log.Contains("The import row template has no button; pack 1 cannot be opened from its row.", LogLevel.Error));
    }

    public void Dispose() => rig.Dispose();
}
