using System.IO.Compression;
using System.Numerics;
using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Tests.App.Shell;

namespace Mirelune.Tests.App.Packs;

/// <summary>
/// The screen controller with its row parents and templates, a catalogue of packs served by
/// the demo server over real sockets, and a data folder of its own.
/// </summary>
internal sealed class PackScene : IDisposable
{
    private PackScene(DemoContentServer server, ShellScene shell)
    {
        Server = server;
        Shell = shell;
        var runtime = shell.Runtime;
        DownloadRows = runtime.CreateNode("UIDownloadingRowParent", shell["downlodingScreen"]);
        ImportRows = runtime.CreateNode("UIImportingRowParent", shell["playScreen"]);
        var templates = runtime.CreateNode("Templates");
        templates.SetActive(false);

        var downloadRow = runtime.CreateNode("UIDownloadingRowTemplate", templates);
        downloadRow.AddComponent<RectTransform>();
        runtime.CreateNode("Label", downloadRow).AddComponent<Text>();
        runtime.CreateNode("Progress", downloadRow).AddComponent<Slider>();
        runtime.CreateNode(UiManager.FailedMarkName, downloadRow).SetActive(false);
        var importRow = runtime.CreateNode("UIImportingRowTemplate", templates);
        importRow.AddComponent<RectTransform>();
        runtime.CreateNode("Label", importRow).AddComponent<Text>();
        var button = runtime.CreateNode("ImportButton", importRow);
        button.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        button.AddComponent<Button>();
        runtime.CreateNode("ButtonLabel", button).AddComponent<Text>().Content = "Import";

        Ui.UIDownloadingRowParent = DownloadRows.Transform;
        Ui.UIDownloadingRowTemplate = downloadRow;
        Ui.UIImportingRowParent = ImportRows.Transform;
        Ui.UIImportingRowTemplate = importRow;
        RateBody = runtime.CreateNode("Body", shell["RateScreen"]).AddComponent<Text>();
        Ui.RateScreenBody = RateBody;
        Ui.RateScreenKicker = RateKicker = runtime.CreateNode("Kicker", shell["RateScreen"]).AddComponent<Text>();
        Ui.RateScreenBadge = RateBadge = runtime.CreateNode("DoneBadge", shell["RateScreen"]);
        Ui.RateScreenRetry = RateRetry = runtime.CreateNode("RetryDownloads", shell["RateScreen"]);
        RateRetry.AddComponent<Button>().AddListener(Ui.RetryDownloads);
        shell.ShowOnly("HowToActivateScreen");
    }

    public DemoContentServer Server { get; }

    public ShellScene Shell { get; }

    public UiManager Ui => Shell.Ui;

    public SceneNode DownloadRows { get; }

    public SceneNode ImportRows { get; }

    /// <summary>The rate screen's text about the stored packs.</summary>
    public Text RateBody { get; }

    /// <summary>The rate screen's line above its title, its tick and its Retry.</summary>
    public Text RateKicker { get; }

    public SceneNode RateBadge { get; }

    public SceneNode RateRetry { get; }

    public string DataFolder => Shell.Host.DataFolder;

    public List<ModDataMain> Catalogue => Shell.Packs.ModsData;

    /// <summary>
    /// Starts the server and builds the scene on the calling flow, so the scene's log capture
    /// is the test's own (a capture begun inside an async method would end with it).
    /// </summary>
    public static PackScene Start(params (string Id, string Path, string Extension)[] packs)
    {
        var server = DemoContentServer.StartWithFaults();
        var catalogue = packs.Select(p => new ModDataMain
        {
            ItemData = new ItemClassRoot { ItemId = p.Id, ItemFilesURL = server.BaseAddress + p.Path, ItemExtention = p.Extension },
        }).ToList();
        return new PackScene(server, new ShellScene(catalogue));
    }

    public string PackPath(string name) => Path.Combine(DataFolder, name);

    /// <summary>Steps 4: the download starts and the downloading screen shows.</summary>
    public void StartDownload() => Ui.OnClickNextButton(4);

    /// <summary>Runs until the rate screen shows; false if it did not within the time allowed.</summary>
    public bool RunToRateScreen(double maxAppSeconds = 30) => Shell.Host.RunUntil(() => Shell["RateScreen"].ActiveSelf, maxAppSeconds);

    public static string[] Labels(SceneNode rows) =>
        [.. rows.Children.Select(r => r.GetComponentInChildren<Text>(includeInactive: true)!.Content)];

    public static Slider SliderOf(SceneNode row) => row.GetComponentInChildren<Slider>(includeInactive: true)!;

    /// <summary>
    /// The names of the files in the data folder that the app did not make for itself, leaving
    /// out the validators kept beside packs from hosts that send them.
    /// </summary>
    public string[] PackFiles() =>
        [.. Directory.GetFileSystemEntries(DataFolder).Select(Path.GetFileName).OfType<string>()
            .Where(n => n is not ("preferences.json" or "device-id" or "AppData") && !n.EndsWith(".validators", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

    /// <summary>The one entry of a pack that the demo server's /demo/zip/{count} made.</summary>
    public static byte[] Unzipped(string path)
    {
        using var archive = ZipFile.OpenRead(path);
        using var entry = Assert.Single(archive.Entries).Open();
        using var content = new MemoryStream();
        entry.CopyTo(content);
        return content.ToArray();
    }

    public static byte[] Pattern(int count) => [.. Enumerable.Range(0, count).Select(i => (byte)(i % 251))];

    public void Dispose()
    {
        Shell.Dispose();
        Server.Dispose();
    }
}
