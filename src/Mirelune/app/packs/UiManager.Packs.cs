using System.Collections;
using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Routines;
using Mirelune.Engine.UI;
using Mirelune.Packs.Download;
using Mirelune.Platform;

/// <summary>
/// The pack download and import: one downloading row and one import row per catalogue entry,
/// the packs fetched one after another into the data folder, then the rate screen. The rows live
/// in <see cref="PackRows"/> and the transfers in <see cref="PackDownloader"/>.
/// </summary>
public sealed partial class UiManager
{
    private const float RateScreenDelaySeconds = 0.5f;

    /// <summary>The node of a downloading row that shows, in place of its bar, that the pack failed.</summary>
    public const string FailedMarkName = PackRows.FailedMarkName;

    public const string AllPacksStoredText = "Every pack is stored on this device. On the next screen, click Import to open one in the game.";

    public const string AllDoneKicker = "ALL DONE";
    public const string AllDoneTitle = "Your packs are ready";
    public const string NoPackKicker = "NOT DONE";
    public const string NoPackTitle = "No packs yet";

    /// <summary>The rate screen's text, which says how many packs are stored when not all are.</summary>
    public Text? RateScreenBody;

    /// <summary>The rate screen's header lines, which say "done" only when a pack could be had.</summary>
    public Text? RateScreenKicker;
    public Text? RateScreenTitle;

    /// <summary>The rate screen's tick, shown only when a pack could be had.</summary>
    public SceneNode? RateScreenBadge;

    /// <summary>The rate screen's Retry, shown when no pack could be had.</summary>
    public SceneNode? RateScreenRetry;

    /// <summary>The downloading screen's "Retry all failed", shown while more than one pack failed.</summary>
    public SceneNode? RetryAllFailedButton;

    // The download running now, which the rows' Retry buttons add to.
    private PackDownloader? currentDownload;

    public Transform? UIDownloadingRowParent;
    public SceneNode? UIDownloadingRowTemplate;

    /// <summary>The downloading rows; row i belongs to pack i.</summary>
    public List<SceneNode> LoadedObject = [];
    public Transform? UIImportingRowParent;
    public SceneNode? UIImportingRowTemplate;

    /// <summary>Kept for the scene; nothing reads or fills it.</summary>
    public List<SceneNode> ImportObject = [];

    private static List<ModDataMain> Catalogue => LoadDataFromServer.Instance?.ModsData ?? [];

    /// <summary>The downloader for the data folder as it is set now.</summary>
    private PackDownloader Downloader() => new(Runtime.Http, MobileEnvironmentPath, AppBudgets.Of(Runtime));

    /// <summary>
    /// Writes a pack's bytes to "<see cref="MobileEnvironmentPath"/>/<paramref name="ItemId"/><paramref name="extention"/>",
    /// replacing the file only once the new one is complete. A name that would leave the data
    /// folder, or a write the file system refuses, is logged and leaves the folder as it was.
    /// </summary>
    public void SaveWorldData(byte[] bytes, string extention, string ItemId) => Downloader().Save(bytes, extention, ItemId);

    /// <summary>Hands pack <paramref name="index"/>'s file to the system, which opens it in the game.</summary>
    public void OnPlayButtonPressed(int index)
    {
        var catalogue = Catalogue;
        if (index < 0 || index >= catalogue.Count || catalogue[index].ItemData is not { } item)
        {
            Log.Error($"There is no pack {index} in the catalogue to open.");
            return;
        }
        if (Downloader().PathOf(item.ItemId + index, item.ItemExtention) is not { } path)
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

    /// <summary>Fetches failed pack <paramref name="index"/> again, after the packs still to come (bound to its row's Retry).</summary>
    public void RetryPack(int index)
    {
        if (currentDownload is null)
        {
            Log.Warning($"Pack {index + 1} cannot be fetched again: no download is running.");
            return;
        }
        Log.Info($"Pack {index + 1} is fetched again.");
        currentDownload.Retry(index);
    }

    /// <summary>Fetches every failed pack again, one after another (bound to "Retry all failed").</summary>
    public void RetryAllFailed()
    {
        foreach (var index in currentDownload?.Failed.Order().ToArray() ?? [])
        {
            RetryPack(index);
        }
    }

    /// <summary>The rate screen's Retry when no pack could be had: back to the downloading screen, and every pack once more.</summary>
    public void RetryDownloads()
    {
        if (downlodingScreen is null || RateScreen is null)
        {
            Log.Error("The scene has no downloading or rate screen to go back to.");
            return;
        }
        RateScreen.SetActive(false);
        downlodingScreen.SetActive(true);
        StartRoutine(StartLoading());
    }

    /// <summary>The download routine that forward step 4 starts.</summary>
    private IEnumerator StartLoading()
    {
        Log.Info("StartLoading");
        var packs = Downloader();
        currentDownload = packs;
        var rows = new PackRows(UIDownloadingRowParent, UIDownloadingRowTemplate, UIImportingRowParent, UIImportingRowTemplate, LoadedObject, OnPlayButtonPressed)
        {
            OnRetry = RetryPack,
            RetryAllButton = RetryAllFailedButton,
        };
        rows.Rebuild(() => Catalogue);

        // Stepped here rather than nested, so each pack's request still goes out in the frame the one before ended.
        var downloads = packs.DownloadAll(() => Catalogue, rows);
        while (downloads.MoveNext())
        {
            yield return downloads.Current;
        }
        TellOutcome(packs);
        // The walk is over: a Retry tapped from now on could no longer be fetched by it.
        if (ReferenceEquals(currentDownload, packs))
        {
            currentDownload = null;
        }

        yield return Wait.Seconds(RateScreenDelaySeconds);
        if (downlodingScreen is null || RateScreen is null)
        {
            Log.Error("The downloads are done, but the scene has no downloading or rate screen to switch.");
            yield break;
        }
        downlodingScreen.SetActive(false);
        RateScreen.SetActive(true);
    }

    /// <summary>
    /// The rate screen says every pack is stored only when every one is, and when not a single
    /// pack could be had in this run it says that instead of "done", with a Retry.
    /// </summary>
    private void TellOutcome(PackDownloader packs)
    {
        var count = Catalogue.Count;
        var noneFetched = count > 0 && packs.Failed.Count == count;
        if (noneFetched)
        {
            var reasons = string.Join(", ", packs.Reasons.Values.Distinct(StringComparer.Ordinal));
            Log.Error($"No pack could be downloaded ({reasons}).");
        }
        RateScreenBadge?.SetActive(!noneFetched);
        RateScreenRetry?.SetActive(noneFetched);
        if (RateScreenKicker is not null)
        {
            RateScreenKicker.Content = noneFetched ? NoPackKicker : AllDoneKicker;
        }
        if (RateScreenTitle is not null)
        {
            RateScreenTitle.Content = noneFetched ? NoPackTitle : AllDoneTitle;
        }
        if (RateScreenBody is null)
        {
            return;
        }
        RateScreenBody.Content = noneFetched
            ? $"None of the {count} packs could be downloaded ({string.Join(", ", packs.Reasons.Values.Distinct(StringComparer.Ordinal))})."
                + (packs.Stored > 0 ? $" {packs.Stored} stored earlier are kept." : "") + " Click Retry to try again."
            : packs.Stored == count
                ? AllPacksStoredText
                : $"{packs.Stored} of {count} packs are stored on this device; the others could not be downloaded. On the next screen, click Import to open a stored one in the game.";
    }
}
