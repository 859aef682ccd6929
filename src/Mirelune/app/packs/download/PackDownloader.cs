using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Net;
using Mirelune.Files;

namespace Mirelune.Packs.Download;

/// <summary>
/// Fetches the catalogue's packs into one data folder, one after another. Each body goes to a
/// temporary file beside its pack and replaces it only when it arrived whole and is a zip
/// archive; a stored pack is asked for only if it changed, and a cut one goes on where it
/// stopped. A failed pack keeps the copy an earlier run stored.
/// </summary>
internal sealed class PackDownloader(HttpService http, string dataFolder, AppBudgets budgets)
{
    // A body that is not a zip archive never replaces a pack.
    private static readonly FileDownloadOptions PackDownload = new() { CheckBody = PackArchive.Refusal };

    /// <summary>How many packs the last <see cref="DownloadAll"/> left stored, fetched now or kept from before.</summary>
    public int Stored { get; private set; }

    /// <summary>
    /// The routine that walks the catalogue, read afresh at every pass. The first pack's request
    /// is sent in the step that starts it, and each next one in the frame the one before ended.
    /// </summary>
    public IEnumerator DownloadAll(Func<IReadOnlyList<ModDataMain>> catalogue, IPackProgress progress)
    {
        Stored = 0;
        for (var i = 0; i < catalogue().Count; i++)
        {
            var entry = catalogue()[i];
            if (entry.ItemData is not { } item)
            {
                Log.Error($"Pack {i + 1} of the catalogue has no description; it is skipped.");
                continue;
            }
            if (PathOf(item.ItemId + i, item.ItemExtention) is not { } path)
            {
                continue;
            }
            var request = http.GetFile(item.ItemFilesURL ?? "", path, PackDownload, new HttpBudget(budgets.PackBytes, KeepFreeSpace: true));
            var slider = progress.BarOf(i);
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
                Stored++;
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
                progress.ShowFailed(i);
                if (File.Exists(path))
                {
                    Stored++;
                }
            }
        }
    }

    /// <summary>
    /// Writes a pack's bytes to "<c>dataFolder/itemId extension</c>", replacing the file only once
    /// the new one is complete. A name that would leave the data folder, or a write the file
    /// system refuses, is logged and leaves the folder as it was.
    /// </summary>
    public void Save(byte[] bytes, string extension, string itemId)
    {
        if (PathOf(itemId, extension) is not { } path)
        {
            return;
        }
        Log.Info(path);
        try
        {
            // These bytes are no version the host named: a later download asks for the pack afresh.
            FileValidators.Forget(path);
            AtomicFile.Write(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write '{path}': {ex.Message}");
        }
    }

    /// <summary>The pack's full path in the data folder, or null (with a log line) for a name that would leave it.</summary>
    public string? PathOf(string? itemIdWithIndex, string? extension)
    {
        if (PackFileName.For(itemIdWithIndex, extension, out var refusal) is not { } name)
        {
            Log.Error($"Pack file name refused: {refusal}.");
            return null;
        }
        return dataFolder + "/" + name;
    }
}
