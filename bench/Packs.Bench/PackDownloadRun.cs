using System.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Scene;

namespace Mirelune.Bench.Packs;

/// <summary>
/// One download in a fresh process, so its peak memory is its own: either the app's pack
/// routine (forward step 4 on a one-pack catalogue, streamed to the data folder, after one small
/// request as the configuration fetch makes before it in the app), or the
/// whole body held in memory and then written, as the routine first stood; or a start's whole
/// downloading step with the app's own catalogue, in a data folder that a later start reuses.
/// </summary>
internal static class PackDownloadRun
{
    /// <summary>The pack routine on one pack, checked against <paramref name="sha256"/> and <paramref name="size"/> when they are given.</summary>
    public static int Streamed(string url, string? sha256 = null, long? size = null)
    {
        using var host = new SteppedHost();
        var item = new ItemClassRoot { ItemId = "bench", ItemFilesURL = url, ItemExtention = ".mcpack", ItemSha256 = sha256, ItemSize = size };
        var (ui, packs) = Scene(host, [new ModDataMain { ItemData = item }]);
        // In the app a pack is never the first request: the configuration that names it was
        // fetched before, so the HTTP client and its connection code are ready.
        var first = host.Runtime.Http.Get(new Uri(new Uri(url), "/health").ToString());
        host.RunUntil(() => first.IsDone);
        var baseline = Process.GetCurrentProcess().WorkingSet64;
        var tapped = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        ui.OnClickNextButton(4);
        if (!host.RunUntil(() => packs.ModsData[0].isDownloaded, maxAppSeconds: 3600, maxWallSeconds: 600))
        {
            Console.Error.WriteLine("the download did not finish");
            return 1;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var stored = new FileInfo(Path.Combine(host.DataFolder, "bench0.mcpack"));
        // The body was whole on disk at its last write, a time the move into place keeps: the
        // rest is the checks and the move. The file system keeps it to a tick of its coarse
        // clock (4 ms on this kernel); polling once a frame would only know it to a frame.
        Report(seconds, stored.Length, baseline, (stored.LastWriteTimeUtc - tapped).TotalSeconds);
        return 0;
    }

    /// <summary>
    /// The downloading step of a start, from the tap that starts it to the rate screen, with the
    /// catalogue the app shows for a server at <paramref name="serverBase"/>: time, bytes read from
    /// the network, and the answers' statuses.
    /// </summary>
    public static int Catalogue(string serverBase, string dataFolder)
    {
        using var wire = new WireCounter();
        using var host = new SteppedHost(dataFolder, httpHandler: wire);
        var settings = AppSettings.ForServer(new Uri(serverBase));
        var (ui, packs) = Scene(host, PackCatalogue.Build(settings));
        var clock = Stopwatch.StartNew();
        ui.OnClickNextButton(4);
        if (!host.RunUntil(() => ui.RateScreen!.ActiveSelf, maxAppSeconds: 3600, maxWallSeconds: 600))
        {
            Console.Error.WriteLine("the downloads did not reach the rate screen");
            return 1;
        }
        var stored = packs.ModsData.Count(p => p.isDownloaded);
        Console.WriteLine($"result {clock.Elapsed.TotalSeconds:R} {wire.BytesRead} {stored} {wire.Statuses}");
        return 0;
    }

    private static (UiManager Ui, LoadDataFromServer Packs) Scene(SteppedHost host, List<ModDataMain> catalogue)
    {
        var runtime = host.Runtime;
        var shell = runtime.CreateNode("UiManager");
        var packs = shell.AddComponent<LoadDataFromServer>();
        packs.ModsData = catalogue;
        var ui = shell.AddComponent<UiManager>();
        ui.HowToActivateScreen = runtime.CreateNode("HowToActivateScreen");
        ui.downlodingScreen = runtime.CreateNode("downlodingScreen");
        ui.RateScreen = runtime.CreateNode("RateScreen");
        ui.RateScreen.SetActive(false);
        var templates = runtime.CreateNode("Templates");
        templates.SetActive(false);
        var row = runtime.CreateNode("Row", templates);
        row.AddComponent<Text>();
        row.AddComponent<Slider>();
        ui.UIDownloadingRowTemplate = row;
        ui.UIDownloadingRowParent = runtime.CreateNode("Rows", ui.downlodingScreen).Transform;
        host.Step();
        return (ui, packs);
    }

    public static async Task<int> InMemory(string url)
    {
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var folder = Directory.CreateTempSubdirectory("packs-bench-");
        try
        {
            var baseline = Process.GetCurrentProcess().WorkingSet64;
            var clock = Stopwatch.StartNew();
            // What a body "received in memory in full and written in one piece" costs.
            var body = await client.GetByteArrayAsync(url);
            File.WriteAllBytes(Path.Combine(folder.FullName, "bench0.mcpack"), body);
            Report(clock.Elapsed.TotalSeconds, body.Length, baseline);
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void Report(double seconds, long bytes, long baseline, double bodySeconds = 0)
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"result {seconds:R} {bytes} {self.PeakWorkingSet64} {baseline} {bodySeconds:R}");
    }
}
