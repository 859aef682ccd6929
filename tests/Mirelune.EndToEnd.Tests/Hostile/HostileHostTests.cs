using System.Text.Json.Nodes;
using Mirelune.Hostile;
using Xunit.Abstractions;

namespace Mirelune.EndToEnd.Tests.Hostile;

/// <summary>
/// The app as real processes against a host that answers as a hostile or broken one would, one
/// row per way of doing it. The host is our own small server on 127.0.0.1 that answers every
/// other path as the demo server does, so the rest of the road is as usual. Each row asserts the
/// clear line, a peak resident memory under a bound read from /proc, nothing written outside the
/// data folder, and that the road went on to the rate screen.
/// </summary>
/// <remarks>
/// The rows are split between two classes, the small requests' and the road's; the hostile suite
/// runs as one collection, one app at a time, beside the other end-to-end tests.
/// </remarks>
public abstract class HostileHostTests(HostileHostTests.HonestHost honest, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A headless road peaks at 60 to 170 MB here (bench/README.md); the faults this suite shows
    /// took 4.8 to 15 GB before the budgets. The bound is far from both.
    /// </summary>
    private const long PeakBoundMegabytes = 400;

    private const string PackPath = "/packs/skyblock-islands.mcworld";

    private readonly AppInstall install = new("hostile");

    protected void Run(string name)
    {
        var hostile = HostileCase.Requests.Concat(HostileCase.Road).Single(c => c.Name == name);
        using var server = new HostileServer { Fallback = honest.Answer };
        var outside = Path.Combine(install.Root, "outside.txt");
        File.WriteAllText(outside, "not the app's");
        hostile.Arrange(new HostileStage(server, install, outside, honest));

        using var run = install.Start(
            new AppScript(heartbeat: false).ToDownloads().ToRateScreen(hostile.SlowerBy),
            ["--ads-fill", "none", "--config-url", server.Url("/config/mirelune.json"), .. hostile.Options]);
        using (var memory = new PeakResidentMemory(run.App.Id))
        {
            run.FinishCleanly();
            output.WriteLine($"{name}: peak resident memory {memory.PeakMegabytes} MB, {server.HitsUnder("/")} requests");
            Assert.True(memory.PeakMegabytes < PeakBoundMegabytes, $"{name}: the app's resident memory peaked at {memory.PeakMegabytes} MB");
        }

        if (hostile.Line is { } line)
        {
            Assert.True(run.Log.Lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)), $"{name}: the log never said '{line}'.\n{run.Describe()}");
        }
        Assert.All(run.Log.Lines, l => Assert.True(l.Length < 70_000, "a log line of " + l.Length + " characters"));
        Assert.Equal("not the app's", File.ReadAllText(outside));
        Assert.Equal(
            ["data", "outside.txt", "pictures", "run-1.log", "run-1.script"],
            Directory.GetFileSystemEntries(install.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(install.Pictures));
        hostile.Check?.Invoke(new HostileStage(server, install, outside, honest));
    }

    public void Dispose()
    {
        install.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The demo server, whose answers the hostile host gives for every path it does not twist.</summary>
    public sealed class HonestHost : IDisposable
    {
        private readonly DemoServerProcess server = DemoServerProcess.Start();
        private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };

        internal HostileAnswer Answer(string path)
        {
#pragma warning disable RS0030 // the hostile host asks for the honest answer on its connection's thread and writes it back synchronously
            using var response = client.GetAsync(new Uri(server.BaseAddress, path.TrimStart('/'))).GetAwaiter().GetResult();
#pragma warning restore RS0030
#pragma warning disable RS0030 // the hostile host asks for the honest answer on its connection's thread and writes it back synchronously
            var body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
            return HostileAnswer.Bytes(body, (int)response.StatusCode, response.Content.Headers.ContentType?.ToString() ?? "application/octet-stream");
        }

        /// <summary>The demo's configuration document with <paramref name="count"/> promoted apps whose media lie at <paramref name="mediaBase"/>.</summary>
        public string ConfigWithApps(int count, string mediaBase)
        {
            var document = JsonNode.Parse(server.Fetch("config/mirelune.json"))!.AsObject();
            var first = document["data"]!.AsArray()[0]!;
            var apps = new JsonArray();
            for (var i = 0; i < count; i++)
            {
                var app = first.DeepClone().AsObject();
                app["appname"] = $"App {i}";
                app["appiconurl"] = $"{mediaBase}promo/icons/app-{i}.jpg";
                app["appbannerurl"] = $"{mediaBase}promo/banners/app-{i}.jpg";
                app["appvideourl"] = $"{mediaBase}promo/videos/app-{i}.mp4";
                apps.Add(app);
            }
            document["data"] = apps;
            return document.ToJsonString();
        }

        public void Dispose()
        {
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>What a case can set up and look at: the host, the installation, a file outside the data folder.</summary>
    internal sealed record HostileStage(HostileServer Server, AppInstall Install, string Outside, HonestHost Honest);

    /// <summary>One row: how the host misbehaves, the app's options, the line it must say, how much longer the downloads may take.</summary>
    internal sealed record HostileCase(string Name, Action<HostileStage> Arrange, string? Line, string[] Options, double SlowerBy = 0, Action<HostileStage>? Check = null)
    {
        private static readonly string[] ShortRateWindow = ["--rate-window", "2"];

        /// <summary>The rows that twist the configuration and the small requests.</summary>
        public static readonly HostileCase[] Requests =
        [
            new("endless configuration", s => s.Server.Serve("/config/mirelune.json", HostileAnswer.Endless()),
                "WARNING Body too large: it passed the budget of 4,194,304 bytes", []),
            new("170 MB configuration", s => s.Server.Serve("/config/mirelune.json", HostileAnswer.Declared(170_000_000)),
                "WARNING Body too large: 170,000,000 bytes declared, the budget is 4,194,304", []),
            new("configuration redirected to ftp", s => s.Server.Serve("/config/mirelune.json", HostileAnswer.Redirect("ftp://127.0.0.1/config.json")),
                "WARNING Redirect refused: 'ftp' is not http or https", []),
            new("configuration redirected to gopher", s => s.Server.Serve("/config/mirelune.json", HostileAnswer.Redirect("gopher://127.0.0.1:70/1")),
                "WARNING Redirect refused: 'gopher' is not http or https", []),
            new("configuration trickled a byte a second", s => s.Server.Serve("/config/mirelune.json", HostileAnswer.Trickle(TimeSpan.FromSeconds(1), 1000)),
                "WARNING Transfer too slow: less than 1,024 bytes a second over 2 s", ShortRateWindow),
            new("endless registration answer", s => s.Server.Serve("/dev/vorla/public/api/v1/get_device", HostileAnswer.Endless()),
                "ERROR Body too large: it passed the budget of 65,536 bytes", []),
            new("endless probe answer", s => s.Server.Serve("/probe", HostileAnswer.Endless()), null, []),
        ];

        /// <summary>The rows that twist what the road downloads and stores.</summary>
        public static readonly HostileCase[] Road =
        [
            new("3,000 promoted apps", s => s.Server.Serve("/config/mirelune.json", HostileAnswer.Text(s.Honest.ConfigWithApps(3000, s.Server.Url("/")))),
                "WARNING The configuration lists 3,000 promoted apps; files are fetched for the first 20 only and the rest are ignored.", [],
                Check: s => Assert.InRange(s.Server.HitsUnder("/promo/"), 1, 60)),
            new("pack trickled a byte a second", s => s.Server.Serve(PackPath, HostileAnswer.Trickle(TimeSpan.FromSeconds(1))),
                "ERROR Pack 1 could not be downloaded: Transfer too slow: less than 1,024 bytes a second over 2 s", ShortRateWindow, SlowerBy: 3,
                Check: s =>
                {
                    // The routine went on: every later pack was asked for and stored.
                    Assert.False(File.Exists(Path.Combine(s.Install.Data, "skyblock0.mcworld")));
                    Assert.All(DemoFiles.SmallPacks.Skip(1), p => Assert.True(File.Exists(Path.Combine(s.Install.Data, p.File)), p.File));
                }),
            new("pack as an HTML page with status 200", s => s.Server.Serve(PackPath, HostileAnswer.Text("<!DOCTYPE html><html><body>Sign in to the hotel Wi-Fi</body></html>")),
                "ERROR Pack 1 was not stored: ", [],
                Check: s => Assert.False(File.Exists(Path.Combine(s.Install.Data, "skyblock0.mcworld")))),
            new("a link planted as the pack's temporary file", s => File.CreateSymbolicLink(Path.Combine(s.Install.Data, "skyblock0.mcworld.download"), s.Outside),
                null, [],
                Check: s =>
                {
                    var pack = new FileInfo(Path.Combine(s.Install.Data, "skyblock0.mcworld"));
                    Assert.True(pack is { Exists: true, LinkTarget: null }, "the pack was not stored as a file of its own");
                }),
        ];
    }
}

[Collection(HostileSuite.Name)]
public sealed class HostileRequestTests(HostileHostTests.HonestHost honest, ITestOutputHelper output)
    : HostileHostTests(honest, output), IClassFixture<HostileHostTests.HonestHost>
{
    public static TheoryData<string> Cases() => [.. HostileCase.Requests.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_answer_to_a_request_costs_a_line_and_never_the_memory_the_disk_or_the_road(string name) => Run(name);
}

[Collection(HostileSuite.Name)]
public sealed class HostileRoadTests(HostileHostTests.HonestHost honest, ITestOutputHelper output)
    : HostileHostTests(honest, output), IClassFixture<HostileHostTests.HonestHost>
{
    public static TheoryData<string> Cases() => [.. HostileCase.Road.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_download_costs_a_line_and_never_the_memory_the_disk_or_the_road(string name) => Run(name);
}

/// <summary>The hostile suite's classes run one after another: each starts real processes that other tests' timing shares the machine with.</summary>
[CollectionDefinition(Name)]
public sealed class HostileSuite
{
    public const string Name = "hostile host";
}
