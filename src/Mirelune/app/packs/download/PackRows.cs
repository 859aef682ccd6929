using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;

namespace Mirelune.Packs.Download;

/// <summary>
/// The two lists of rows a pack download shows, one row per catalogue entry in each: a
/// downloading row with its label, the pack's name and size, its bar and a line that says where
/// the pack is (bytes, speed, time left, checking, unchanged, or why it failed, with a Retry),
/// and an import row whose button opens that pack. Rows of an earlier run, and anything else
/// under the parents, give way to the new ones.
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

    /// <summary>The text in the failed mark, which says why.</summary>
    public const string FailedTextName = "FailedText";

    /// <summary>The text beside the label with the pack's name and size.</summary>
    public const string NameTextName = "Name";

    /// <summary>The line under the bar that says where the pack is.</summary>
    public const string StatusTextName = "Status";

    /// <summary>A downloading row's button that fetches that pack again once it failed.</summary>
    public const string RetryButtonName = "Retry";

    private readonly HashSet<int> failed = [];
    private readonly Dictionary<int, string> names = [];
    // Rows whose name line already shows the pack's size.
    private readonly HashSet<int> sized = [];

    /// <summary>Asked to fetch a failed pack again.</summary>
    public Action<int>? OnRetry { get; init; }

    /// <summary>The button that fetches every failed pack again, shown while more than one failed.</summary>
    public SceneNode? RetryAllButton { get; init; }

    /// <summary>Destroys the rows of an earlier run and makes one of each kind per catalogue entry.</summary>
    public void Rebuild(Func<IReadOnlyList<ModDataMain>> catalogue)
    {
        downloadingRows.Clear();
        failed.Clear();
        names.Clear();
        sized.Clear();
        RetryAllButton?.SetActive(false);
        DestroyChildren(downloadingParent);
        DestroyChildren(importingParent);
        BuildDownloadingRows(catalogue);
        BuildImportRows(() => catalogue().Count);
    }

    public Slider? BarOf(int index) =>
        index < downloadingRows.Count ? downloadingRows[index].GetComponentInChildren<Slider>(includeInactive: true) : null;

    /// <summary>Row <paramref name="index"/> shows <paramref name="state"/>; a failed row's bar gives way to the "Failed" mark and its Retry.</summary>
    public void Show(int index, PackState state)
    {
        if (index >= downloadingRows.Count)
        {
            return;
        }
        var row = downloadingRows[index];
        var isFailed = state.Phase == PackPhase.Failed;
        row.GetComponentInChildren<Slider>(includeInactive: true)?.Node.SetActive(!isFailed);
        row.Find(FailedMarkName)?.SetActive(isFailed);
        row.Find(RetryButtonName)?.SetActive(isFailed);
        var line = PackStatusText.For(state);
        if (isFailed && row.Find(FailedMarkName)?.GetComponentInChildren<Text>(includeInactive: true) is { } mark)
        {
            mark.Content = line;
            line = "";
        }
        if (row.Find(StatusTextName)?.GetComponent<Text>() is { } status)
        {
            status.Content = line;
        }
        if (state.Total is { } total && sized.Add(index) && row.Find(NameTextName)?.GetComponent<Text>() is { } name)
        {
            // The host says the size when the catalogue did not.
            name.Content = Join(names.GetValueOrDefault(index, ""), PackStatusText.Size(total));
        }
        if (isFailed)
        {
            failed.Add(index);
        }
        else
        {
            failed.Remove(index);
        }
        RetryAllButton?.SetActive(failed.Count > 1);
    }

    private void BuildDownloadingRows(Func<IReadOnlyList<ModDataMain>> catalogue)
    {
        if (downloadingParent is null || downloadingTemplate is null)
        {
            Log.Error("The scene has no downloading row template or parent: no progress rows are shown.");
            return;
        }
        for (var j = 0; j < catalogue().Count; j++)
        {
            var row = SceneNode.Instantiate(downloadingTemplate, downloadingParent.Node);
            row.Name = $"DownloadingRow{j + 1}";
            downloadingRows.Add(row);
            SetLabel(row, j);
            var item = catalogue()[j].ItemData;
            names[j] = item?.ItemName ?? "";
            var size = "";
            if (item?.ItemSize is { } promised and >= 0)
            {
                size = PackStatusText.Size(promised);
                sized.Add(j);
            }
            if (row.Find(NameTextName)?.GetComponent<Text>() is { } name)
            {
                name.Content = Join(names[j], size);
            }
            if (row.Find(StatusTextName)?.GetComponent<Text>() is { } status)
            {
                status.Content = PackStatusText.For(new PackState(PackPhase.Waiting));
            }
            if (row.Find(RetryButtonName) is { } retry)
            {
                var index = j;
                retry.SetActive(false);
                retry.GetComponent<Button>()?.AddListener(() => OnRetry?.Invoke(index));
            }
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

    private static string Join(string name, string size) =>
        name.Length == 0 ? size : size.Length == 0 ? name : name + " \u00b7 " + size;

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
