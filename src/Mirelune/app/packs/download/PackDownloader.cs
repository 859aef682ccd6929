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
    private readonly Queue<int> retries = new();
    private readonly HashSet<int> failed = [];

    /// <summary>How many packs the last <see cref="DownloadAll"/> left stored, fetched now or kept from before.</summary>
    public int Stored { get; private set; }

    /// <summary>The packs that failed in the last <see cref="DownloadAll"/> and are not yet fetched again.</summary>
    public IReadOnlyCollection<int> Failed => failed;

    /// <summary>Why each pack failed, by index, as its row says it.</summary>
    public Dictionary<int, string> Reasons { get; } = [];

    /// <summary>
    /// Asks for pack <paramref name="index"/> once more, after the packs still to come: the walk
    /// still fetches one pack at a time. A pack that is not failed, or already asked for, is left.
    /// </summary>
    public void Retry(int index)
    {
        if (failed.Contains(index) && !retries.Contains(index))
        {
            retries.Enqueue(index);
        }
    }

    /// <summary>
    /// The routine that walks the catalogue, read afresh at every pass, and then the packs asked
    /// for again. The first pack's request is sent in the step that starts it, and each next one
    /// in the frame the one before ended.
    /// </summary>
    public IEnumerator DownloadAll(Func<IReadOnlyList<ModDataMain>> catalogue, IPackProgress progress)
    {
        Stored = 0;
        failed.Clear();
        Reasons.Clear();
        retries.Clear();
        for (var i = 0; i < catalogue().Count; i++)
        {
            var one = DownloadOne(catalogue(), i, progress);
            while (one.MoveNext())
            {
                yield return one.Current;
            }
        }
        while (retries.TryDequeue(out var index))
        {
            if (index >= catalogue().Count)
            {
                continue;
            }
            failed.Remove(index);
            Reasons.Remove(index);
            var one = DownloadOne(catalogue(), index, progress);
            while (one.MoveNext())
            {
                yield return one.Current;
            }
        }
        Stored = CountStored(catalogue());
    }

    /// <summary>The packs that have a file now, fetched in this walk or kept from an earlier one.</summary>
    private int CountStored(IReadOnlyList<ModDataMain> catalogue)
    {
        var stored = 0;
        for (var i = 0; i < catalogue.Count; i++)
        {
            if (catalogue[i].ItemData is { } item && PackFileName.For(item.ItemId + i, item.ItemExtention, out _) is { } name
                && File.Exists(dataFolder + "/" + name))
            {
                stored++;
            }
        }
        return stored;
    }

    private IEnumerator DownloadOne(IReadOnlyList<ModDataMain> catalogue, int i, IPackProgress progress)
    {
        var entry = catalogue[i];
        if (entry.ItemData is not { } item)
        {
            Log.Error($"Pack {i + 1} of the catalogue has no description; it is skipped.");
            yield break;
        }
        if (PathOf(item.ItemId + i, item.ItemExtention) is not { } path)
        {
            yield break;
        }
        if (PackPromise.Options(item, budgets.PackBytes, body => PackArchive.Refusal(body, budgets), () => new StreamedZipEntries(budgets), out var unusable) is not { } options)
        {
            Log.Error($"Pack {i + 1} is not downloaded: {unusable}, so it cannot be checked. An earlier file of the pack is kept.");
            Fail(i, "bad catalogue entry", progress);
            yield break;
        }
        if (options.ExpectedSha256 is null)
        {
            Log.Info($"Pack {i + 1} has no ItemSha256 in the catalogue; only its archive is checked.");
        }
        var request = http.GetFile(item.ItemFilesURL ?? "", path, options, new HttpBudget(budgets.PackBytes, KeepFreeSpace: true));
        var slider = progress.BarOf(i);
        var rate = new TransferRate();
        while (!request.IsDone)
        {
            if (slider is not null)
            {
                slider.Value = request.Progress;
            }
            var total = request.BytesTotal ?? item.ItemSize;
            var soFar = request.BytesSoFar;
            progress.Show(i, total is { } whole && soFar >= whole && whole > 0
                ? new PackState(PackPhase.Checking, soFar, whole)
                : new PackState(PackPhase.Downloading, soFar, total, rate.Sample(soFar)));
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
            progress.Show(i, new PackState(request.NotModified ? PackPhase.Unchanged : PackPhase.Stored, request.BytesSoFar, request.BytesTotal));
            yield break;
        }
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
        Fail(i, ReasonOf(request), progress);
    }

    private void Fail(int index, string reason, IPackProgress progress)
    {
        failed.Add(index);
        Reasons[index] = reason;
        progress.Show(index, PackState.Failed(reason));
    }

    /// <summary>Why a pack failed, in words a person can act on, short enough for a narrow row.</summary>
    public static string ReasonOf(HttpRequest request) => request switch
    {
        { Damaged: true } or { Refusal: not null } => "damaged download",
        { OutOfSpace: true } => "not enough disk space",
        { Result: HttpRequestResult.DataProcessingError } => "could not be saved",
        { ResponseCode: >= 400 and var code } => $"host answered {code}",
        { Error: { } error } when error.StartsWith("Body too large", StringComparison.Ordinal) => "pack too large",
        { Error: { } error } when error.StartsWith("Request timeout", StringComparison.Ordinal)
            || error.StartsWith("Transfer too slow", StringComparison.Ordinal)
            || error.StartsWith("Request deadline", StringComparison.Ordinal) => "host stopped answering",
        _ => "no connection",
    };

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
