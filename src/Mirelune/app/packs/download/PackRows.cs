using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Packs.Download;

/// <summary>
/// The two lists of rows a pack download shows, one row per catalogue entry in each: a
/// downloading row with its label and bar, and an import row whose button opens that pack.
/// Rows of an earlier run, and anything else under the parents, give way to the new ones.
/// </summary>
internal sealed class PackRows(
    Transform? downloadingParent,
    SceneNode? downloadingTemplate,
    Transform? importingParent,
    SceneNode? importingTemplate,
    List<SceneNode> downloadingRows,
    Action<int> import) : IPackProgress
{
    /// <summary>The node of a downloading row that shows, in place of its bar, that the pack failed.</summary>
    public const string FailedMarkName = "Failed";

    /// <summary>Destroys the rows of an earlier run and makes <paramref name="count"/> of each kind.</summary>
    public void Rebuild(Func<int> count)
    {
        downloadingRows.Clear();
        DestroyChildren(downloadingParent);
        DestroyChildren(importingParent);
        BuildDownloadingRows(count);
        BuildImportRows(count);
    }

    public Slider? BarOf(int index) =>
        index < downloadingRows.Count ? downloadingRows[index].GetComponentInChildren<Slider>(includeInactive: true) : null;

    /// <summary>Row <paramref name="index"/> says the pack failed: its bar gives way to the "Failed" mark.</summary>
    public void ShowFailed(int index)
    {
        if (index >= downloadingRows.Count)
        {
            return;
        }
        var row = downloadingRows[index];
        row.GetComponentInChildren<Slider>(includeInactive: true)?.Node.SetActive(false);
        row.Find(FailedMarkName)?.SetActive(true);
    }

    private void BuildDownloadingRows(Func<int> count)
    {
        if (downloadingParent is null || downloadingTemplate is null)
        {
            Log.Error("The scene has no downloading row template or parent: no progress rows are shown.");
            return;
        }
        for (var j = 0; j < count(); j++)
        {
            var row = SceneNode.Instantiate(downloadingTemplate, downloadingParent.Node);
            row.Name = $"DownloadingRow{j + 1}";
            downloadingRows.Add(row);
            SetLabel(row, j);
        }
    }

    private void BuildImportRows(Func<int> count)
    {
        if (importingParent is null || importingTemplate is null)
        {
            Log.Error("The scene has no import row template or parent: no import buttons are shown.");
            return;
        }
        for (var j = 0; j < count(); j++)
        {
            var row = SceneNode.Instantiate(importingTemplate, importingParent.Node);
            row.Name = $"ImportRow{j + 1}";
            if (row.GetComponentInChildren<Button>(includeInactive: true) is { } button)
            {
                var index = j;
                button.Node.Name = $"ImportButton{j + 1}";
                button.AddListener(() => import(index));
            }
            else
            {
                Log.Error($"The import row template has no button; pack {j + 1} cannot be opened from its row.");
            }
            SetLabel(row, j);
        }
    }

    private static void SetLabel(SceneNode row, int index)
    {
        if (row.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Content = "Pack " + (index + 1);
        }
    }

    private static void DestroyChildren(Transform? parent)
    {
        if (parent is null)
        {
            return;
        }
        foreach (var child in parent.Node.Children.ToArray())
        {
            child.DestroyNow();
        }
    }
}
