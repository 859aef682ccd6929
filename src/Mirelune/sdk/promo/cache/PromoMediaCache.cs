using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Net;
using Mirelune.Engine.Routines;
using Mirelune.Engine.Storage;
using Mirelune.Files;

namespace Mirelune.Sdk.Cache;

/// <summary>
/// The promotion media cache: for every promoted app, its video, banner and icon are made sure to
/// lie in the data folder, downloading the missing ones one at a time, and the entry's flag is set
/// once the file is there. Files are never refreshed or removed. Only the first
/// <see cref="AppBudgets.PromotedAppsFetched"/> entries are walked. The list is whatever
/// <paramref name="currentEntries"/> gives at each step, so a walk goes on in a record that
/// replaced the one it started in.
/// </summary>
internal sealed class PromoMediaCache(HttpService http, string dataFolder, AppBudgets budgets, Func<List<ZvCrossPromoAsset>?> currentEntries)
{
    private static readonly MediaTexts VideoTexts = new(
        "video is available ", "video is downloading", IncludeUrl: true, " video Path : ", "video is downloaded", PauseSeconds: 1f);

    // The icon cache writes the same lines as the banner cache.
    private static readonly MediaTexts ImageTexts = new(
        "Banner is available ", "Banner is downloading", IncludeUrl: false, " Banner Path : ", "Banner is downloaded", PauseSeconds: 0f);

    /// <summary>One line, when the record lists more promoted apps than the caches fetch.</summary>
    public static void SayIgnored(List<ZvCrossPromoAsset>? entries, int fetched)
    {
        if (entries is { Count: var listed } && listed > fetched)
        {
            Log.Warning($"The configuration lists {listed:N0} promoted apps; files are fetched for the first {fetched:N0} only and the rest are ignored.");
        }
    }

    /// <summary>
    /// Walks the entries in order, once, for one medium. Present files are flagged without
    /// waiting, so every entry before the first missing file is flagged within the step that
    /// starts the walk.
    /// </summary>
    public IEnumerator Walk(PromoMedium medium)
    {
        var texts = medium == PromoMedium.Video ? VideoTexts : ImageTexts;
        var fetched = budgets.PromotedAppsFetched;
        for (var i = 0; ; i++)
        {
            var entries = currentEntries();
            if (entries is null)
            {
                Log.Error($"The configuration has no list of promoted apps; the {medium.ToString().ToLowerInvariant()} cache stops.");
                yield break;
            }
            if (i >= entries.Count || i >= fetched)
            {
                yield break;
            }

            var entry = entries[i];
            if (!PromoMediaFiles.TryGetPath(dataFolder, entry, medium, out var path))
            {
                // A refused name counts as a failed download: nothing is fetched and the flag stays false.
                Log.Info(texts.Attempted);
                continue;
            }
            var here = FileEntry.Inspect(path);
            if (here.Kind == FileEntryKind.RegularFile)
            {
                Log.Info(texts.Available + path);
                SetFlag(entry, medium);
                continue;
            }
            if (here.Kind != FileEntryKind.Missing)
            {
                // A FIFO or a link there would hold whoever opens it: it is replaced, never opened.
                Log.Warning($"The promotion file '{path}' is {here.Describe()}, not a regular file; it is fetched again in its place.");
            }

            var url = MediaUrl(entry, medium) ?? "";
            Log.Info(texts.IncludeUrl ? texts.Downloading + url : texts.Downloading);
            // Streamed to a file beside its place through the transfer's one buffer; it takes the
            // place (in the step that flags it) only once it arrived whole within its budget. The
            // name ends like an unfinished write's, so a start after a kill removes it. A video may
            // take its time within the rate floor; images are small requests.
            var arriving = path + ".fetched" + AtomicFile.TemporarySuffix;
            var request = http.GetFile(url, arriving, null, medium == PromoMedium.Video
                ? new HttpBudget(budgets.PromoVideoBytes, KeepFreeSpace: true)
                : http.SmallBudget(budgets.PromoImageBytes));
            yield return request;

            // The cache never asks again whether a file changed, so the host's validators are not kept.
            FileValidators.Forget(arriving);
            if (request.Result == HttpRequestResult.DataProcessingError || (request.Succeeded && !TryPutInPlace(arriving, path)))
            {
                if (!request.Succeeded)
                {
                    Log.Error($"Could not write the promotion file '{path}': {request.Error}");
                }
                // The bytes arrived but the disk refused them: the walk ends for this run.
                yield break;
            }
            if (!request.Succeeded)
            {
                Log.Info(request.Error ?? "");
                // A cut transfer keeps its part for a resume; this cache starts afresh next run instead.
                DropPart(request.FilePath + ".download");
            }
            else
            {
                if (texts.PauseSeconds > 0)
                {
                    yield return Wait.Seconds(texts.PauseSeconds);
                }
                if (currentEntries() is { } now && i < now.Count)
                {
                    SetFlag(now[i], medium);
                }
                Log.Info(texts.Written + path);
            }
            Log.Info(texts.Attempted);
        }
    }

    /// <summary>Moves a whole download into its place; false, with the reason in the log and nothing left behind, when the file system refuses.</summary>
    private static bool TryPutInPlace(string fetched, string path)
    {
        try
        {
            File.Move(fetched, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the promotion file '{path}': {ex.Message}");
            try
            {
                File.Delete(fetched);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Its name ends like an unfinished write's: the next start removes it.
            }
            return false;
        }
    }

    private static void DropPart(string part)
    {
        FileValidators.Forget(part);
        try
        {
            File.Delete(part);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished '{part}': {ex.Message}");
        }
    }

    private static string? MediaUrl(ZvCrossPromoAsset entry, PromoMedium medium) => medium switch
    {
        PromoMedium.Video => entry.appvideourl,
        PromoMedium.Banner => entry.appbannerurl,
        _ => entry.appiconurl,
    };

    private static void SetFlag(ZvCrossPromoAsset entry, PromoMedium medium)
    {
        switch (medium)
        {
            case PromoMedium.Video:
                entry.isVideoDownloaded = true;
                break;
            case PromoMedium.Banner:
                entry.isBannerDownloaded = true;
                break;
            default:
                entry.isIconDownloaded = true;
                break;
        }
    }

    /// <summary>The debug lines of one medium's walk, and its pause between writing and flagging.</summary>
    private sealed record MediaTexts(string Available, string Downloading, bool IncludeUrl, string Written, string Attempted, float PauseSeconds);
}
