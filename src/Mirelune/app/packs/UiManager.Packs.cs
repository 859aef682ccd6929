using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Net;
using Mirelune.Engine.Routines;
using Mirelune.Engine.Scene;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;
using Mirelune.Packs;
using Mirelune.Platform;

/// <summary>
/// The pack download and import: one downloading row and one import row per catalogue entry,
/// the packs fetched one after another into the data folder, then the rate screen.
/// </summary>
public sealed partial class UiManager
{
    private const float RateScreenDelaySeconds = 0.5f;

    // A body that is not a zip archive never replaces a pack.
    private static readonly FileDownloadOptions PackDownload = new() { CheckBody = PackArchive.Refusal };

    /// <summary>The node of a downloading row that shows, in place of its bar, that the pack failed.</summary>
    public const string FailedMarkName = "Failed";

    public const string AllPacksStoredText = "Every pack is stored on this device. On the next screen, tap Import to open one in the game.";

    /// <summary>The rate screen's text, which says how many packs are stored when not all are.</summary>
    public Text? RateScreenBody;

    public Transform? UIDownloadingRowParent;
    public SceneNode? UIDownloadingRowTemplate;

    /// <summary>The downloading rows; row i belongs to pack i.</summary>
    public List<SceneNode> LoadedObject = [];
    public Transform? UIImportingRowParent;
    public SceneNode? UIImportingRowTemplate;

    /// <summary>Kept for the scene; nothing reads or fills it.</summary>
    public List<SceneNode> ImportObject = [];

    private static List<ModDataMain> Catalogue => LoadDataFromServer.Instance?.ModsData ?? [];

    /// <summary>
    /// Writes a pack's bytes to "<see cref="MobileEnvironmentPath"/>/<paramref name="ItemId"/><paramref name="extention"/>",
    /// replacing the file only once the new one is complete. A name that would leave the data
    /// folder, or a write the file system refuses, is logged and leaves the folder as it was.
    /// </summary>
    public void SaveWorldData(byte[] bytes, string extention, string ItemId)
    {
        if (PackPath(ItemId, extention) is not { } path)
        {
            return;
        }
        Log.Info(path);
        var partial = path + ".download";
        try
        {
            FolderFiles.WriteNew(partial, bytes);
            // These bytes are no version the host named: a later download asks for the pack afresh.
            FileValidators.Forget(path);
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write '{path}': {ex.Message}");
            TryDelete(partial);
        }
    }

    /// <summary>Hands pack <paramref name="index"/>'s file to the system, which opens it in the game.</summary>
    public void OnPlayButtonPressed(int index)
    {
        var catalogue = Catalogue;
        if (index < 0 || index >= catalogue.Count || catalogue[index].ItemData is not { } item)
        {
            Log.Error($"There is no pack {index} in the catalogue to open.");
            return;
        }
        if (PackPath(item.ItemId + index, item.ItemExtention) is not { } path)
        {
            return;
        }
        Log.Info(path);
        if (Runtime.Services.TryGet<IContentOpener>() is { } opener)
        {
            opener.OpenFile(path);
        }
        else
        {
            Log.Warning($"No content opener on this platform: '{path}' was not opened.");
        }
    }

    /// <summary>The download routine that forward step 4 starts.</summary>
    private IEnumerator StartLoading()
    {
        Log.Info("StartLoading");
        LoadedObject.Clear();
        DestroyChildren(UIDownloadingRowParent);
        DestroyChildren(UIImportingRowParent);
        BuildDownloadingRows();
        BuildImportRows();

        var stored = 0;
        for (var i = 0; i < Catalogue.Count; i++)
        {
            var entry = Catalogue[i];
            if (entry.ItemData is not { } item)
            {
                Log.Error($"Pack {i + 1} of the catalogue has no description; it is skipped.");
                continue;
            }
            if (PackPath(item.ItemId + i, item.ItemExtention) is not { } path)
            {
                continue;
            }
            // The body goes to a temporary file beside the pack and replaces it only when it arrived
            // whole. A stored pack is asked for only if it changed, and a cut one goes on where it stopped.
            var request = Runtime.Http.GetFile(item.ItemFilesURL ?? "", path, PackDownload);
            var slider = i < LoadedObject.Count ? LoadedObject[i].GetComponentInChildren<Slider>(includeInactive: true) : null;
            while (!request.IsDone)
            {
                if (slider is not null)
                {
                    slider.Value = request.Progress;
                }
                yield return null;
            }
            if (request.Succeeded)
            {
                if (slider is not null)
                {
                    slider.Value = 1f;
                }
                if (request.NotModified)
                {
                    Log.Info($"Pack {i + 1} is unchanged on its host; '{path}' is kept as it is.");
                }
                else
                {
                    if (request.ResumedFrom > 0)
                    {
                        Log.Info($"Pack {i + 1} was resumed after byte {request.ResumedFrom}.");
                    }
                    Log.Info(path);
                }
                entry.isDownloaded = true;
                stored++;
            }
            else
            {
                if (request.Refusal is { } refusal)
                {
                    Log.Error($"Pack {i + 1} was not stored: {refusal} An earlier file of the pack is kept.");
                }
                else if (request.Result == HttpRequestResult.DataProcessingError)
                {
                    // A full disk or a read-only folder: skip the pack, as for a failed download.
                    Log.Error($"Pack {i + 1} was downloaded but could not be stored: {request.Error}");
                }
                else
                {
                    Log.Error($"Pack {i + 1} could not be downloaded: {request.Error}");
                }
                ShowFailed(i);
                // A failed download keeps the copy an earlier run stored.
                if (File.Exists(path))
                {
                    stored++;
                }
            }
        }
        TellStoredCount(stored);

        yield return Wait.Seconds(RateScreenDelaySeconds);
        if (downlodingScreen is null || RateScreen is null)
        {
            Log.Error("The downloads are done, but the scene has no downloading or rate screen to switch.");
            yield break;
        }
        downlodingScreen.SetActive(false);
        RateScreen.SetActive(true);
    }

    /// <summary>Row <paramref name="index"/> says the pack failed: its bar gives way to the "Failed" mark.</summary>
    private void ShowFailed(int index)
    {
        if (index >= LoadedObject.Count)
        {
            return;
        }
        var row = LoadedObject[index];
        row.GetComponentInChildren<Slider>(includeInactive: true)?.Node.SetActive(false);
        row.Find(FailedMarkName)?.SetActive(true);
    }

    /// <summary>The rate screen says every pack is stored only when every one is.</summary>
    private void TellStoredCount(int stored)
    {
        if (RateScreenBody is null)
        {
            return;
        }
        RateScreenBody.Content = stored == Catalogue.Count
            ? AllPacksStoredText
            : $"{stored} of {Catalogue.Count} packs are stored on this device; the others could not be downloaded. On the next screen, tap Import to open a stored one in the game.";
    }

    private void BuildDownloadingRows()
    {
        if (UIDownloadingRowParent is null || UIDownloadingRowTemplate is null)
        {
            Log.Error("The scene has no downloading row template or parent: no progress rows are shown.");
            return;
        }
        for (var j = 0; j < Catalogue.Count; j++)
        {
            var row = SceneNode.Instantiate(UIDownloadingRowTemplate, UIDownloadingRowParent.Node);
            row.Name = $"DownloadingRow{j + 1}";
            LoadedObject.Add(row);
            SetLabel(row, j);
        }
    }

    private void BuildImportRows()
    {
        if (UIImportingRowParent is null || UIImportingRowTemplate is null)
        {
            Log.Error("The scene has no import row template or parent: no import buttons are shown.");
            return;
        }
        for (var j = 0; j < Catalogue.Count; j++)
        {
            var row = SceneNode.Instantiate(UIImportingRowTemplate, UIImportingRowParent.Node);
            row.Name = $"ImportRow{j + 1}";
            if (row.GetComponentInChildren<Button>(includeInactive: true) is { } button)
            {
                var index = j;
                button.Node.Name = $"ImportButton{j + 1}";
                button.AddListener(() => OnPlayButtonPressed(index));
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

    /// <summary>The pack's full path in the data folder, or null (with a log line) for a name that would leave it.</summary>
    private string? PackPath(string? itemIdWithIndex, string? extension)
    {
        if (PackFileName.For(itemIdWithIndex, extension, out var refusal) is not { } name)
        {
            Log.Error($"Pack file name refused: {refusal}.");
            return null;
        }
        return MobileEnvironmentPath + "/" + name;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished '{path}': {ex.Message}");
        }
    }
}
