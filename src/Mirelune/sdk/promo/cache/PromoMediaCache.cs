using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Net;
using Mirelune.Engine.Routines;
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
            if (File.Exists(path))
            {
                Log.Info(texts.Available + path);
                SetFlag(entry, medium);
                continue;
            }

            var url = MediaUrl(entry, medium) ?? "";
            Log.Info(texts.IncludeUrl ? texts.Downloading + url : texts.Downloading);
            // A video may take its time within the rate floor; images are small requests.
            var request = http.Get(url, medium == PromoMedium.Video
                ? new HttpBudget(budgets.PromoVideoBytes)
                : http.SmallBudget(budgets.PromoImageBytes));
            yield return request;

            if (request.IsHttpError)
            {
                Log.Info(request.Error ?? "");
            }
            else
            {
                if (!TryWrite(path, request.Bytes))
                {
                    yield break;
                }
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

    /// <summary>
    /// Writes the whole download atomically, so the file that later runs take as present is never
    /// a half-written one. A file that cannot be written ends the walk for this run, with the
    /// reason in the log.
    /// </summary>
    private static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the promotion file '{path}': {ex.Message}");
            return false;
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
