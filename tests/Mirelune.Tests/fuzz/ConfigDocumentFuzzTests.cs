using System.Text;
using Mirelune.DemoServer;
using Mirelune.DemoServer.Content;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Fuzzing;
using Mirelune.Platform;
using Mirelune.Platform.Tests;
using Mirelune.Sdk;
using Mirelune.Tests.Sdk.Config;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Damaged configuration documents at both of their doors: the fetch, served over real sockets,
/// and the cached "DefaultConfig" that creation reads. The cache only ever takes a document that
/// parsed cleanly, the frame loop never sees an exception, and nothing lands beside the data folder.
/// </summary>
public sealed class ConfigDocumentFuzzTests : IAsyncLifetime
{
    private const string CacheKey = "DefaultConfig";
    private const string StoredByLastRun = """{"AppName":"From the last run","AdmobRewardAdsID":["stored-reward"],"data":[]}""";

    private readonly MutatedBodies bodies = new();
    private DemoContentServer server = null!;
    private string[] documents = [];

    public async Task InitializeAsync()
    {
        server = await DemoContentServer.StartAsync([bodies]);
        // The served document (with its "\/" escapes and one promoted app, whose media the
        // cache then fetches), the built-in one, and one with the other escapes servers send.
        documents =
        [
            ConfigDocument.Build(server.BaseAddress, promotedAppCount: 1),
            BuiltInConfig.Document,
            """{"AppName":"Caves \u0026 Crystals","Creator":"Zelvan \u00c9tudes","color1":"\u0035\u0038B048","data":[{"appname":"Caf\u00e9","appiconname":"_icon"}]}""",
        ];
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_fetched_document_replaces_the_cache_only_when_it_parsed_cleanly()
    {
        FuzzCases.Run("config-fetch", ciCases: 250, mutator =>
        {
            var body = Encoding.UTF8.GetBytes(Damage(mutator));
            if (mutator.Random.Next(5) == 0)
            {
                body = mutator.Bytes(body);
            }
            var stored = mutator.Random.Next(4) == 0 ? null : StoredByLastRun;
            bodies.Put("config", body);

            var (_, cached) = Run(stored, MutatedBodies.BasePath + "config");

            Assert.Equal(CacheAfterFetching(body, stored), cached);
        });
    }

    [Fact]
    public void A_damaged_cached_document_is_read_at_creation_and_stays_until_a_good_fetch()
    {
        FuzzCases.Run("config-cache", ciCases: 250, mutator =>
        {
            var damaged = Damage(mutator);
            var fetchSucceeds = mutator.Random.Next(3) == 0;
            var good = documents[0];
            bodies.Put("good", Encoding.UTF8.GetBytes(good));

            var (stored, cached) = Run(damaged, MutatedBodies.BasePath + (fetchSucceeds ? "good" : "missing"));

            Assert.True(ConfigUnescape.TryUnescape(good, out var goodText, out _));
            Assert.Equal(fetchSucceeds ? goodText : stored, cached);
        });
    }

    [Fact]
    public void A_damaged_fetched_document_reaches_the_whole_app_at_start_up_without_an_exception()
    {
        FuzzCases.Run("config-app", ciCases: 60, mutator =>
        {
            var body = Encoding.UTF8.GetBytes(Damage(mutator));
            bodies.Put("app-config", body);
            using var sandbox = new SandboxFolder();
            using var watch = new FrameLoopWatch();
            using (var host = new SteppedHost(sandbox.DataFolder))
            {
                var settings = AppSettings.ForServer(server.BaseAddress) with
                {
                    ConfigUrl = new Uri(server.BaseAddress, MutatedBodies.BasePath + "app-config").ToString(),
                    PicturesDir = Path.Combine(sandbox.DataFolder, "Pictures"),
                };
                host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
                // Links and files are recorded, never handed to the desktop.
                var launches = new RecordingProcessStarter();
                host.Runtime.Services.Register<IUrlOpener>(new DesktopUrlOpener(launches));
                host.Runtime.Services.Register<IContentOpener>(new DesktopContentOpener(launches));

                var ended = host.RunUntil(() => watch.Capture.Contains(SdkTestScene.FetchEnded), maxAppSeconds: 10);
                watch.AssertNothingEscaped();
                Assert.True(ended, "the configuration fetch did not end");
                // Past the splash, with the ads, the media caches and the widgets at work.
                host.RunUntil(() => false, maxAppSeconds: 6);
            }
            watch.AssertNothingEscaped();
            sandbox.AssertNothingWrittenOutsideData();
            Assert.Equal(CacheAfterFetching(body, stored: null), Cached(AppPaths.ForUser(sandbox.DataFolder).PreferencesFile));
        });
    }

    /// <summary>What the cache must hold after a fetch of <paramref name="body"/>: the document if it parsed cleanly, else what it held.</summary>
    private static string? CacheAfterFetching(byte[] body, string? stored) =>
        ConfigUnescape.TryUnescape(Encoding.UTF8.GetString(body), out var unescaped, out _) && unescaped.Length > 0 && ConfigJson.TryParse(unescaped, out _, out _)
            ? unescaped
            : stored;

    private string Damage(Mutator mutator)
    {
        var document = mutator.Pick(documents);
        return mutator.Random.Next(3) == 0 ? mutator.Text(document) : mutator.Json(document);
    }

    /// <summary>
    /// One start of the SDK with <paramref name="stored"/> in the cache (none when null), a fetch of
    /// <paramref name="configPath"/> and a few seconds of the media caches; returns the cache
    /// before and afterwards, as a start would read it from the preference file.
    /// </summary>
    private (string? Before, string? After) Run(string? stored, string configPath)
    {
        using var sandbox = new SandboxFolder();
        using var watch = new FrameLoopWatch();
        var preferencesFile = AppPaths.ForUser(sandbox.DataFolder).PreferencesFile;
        if (stored is not null)
        {
            // Written as a run before this one left it, so the value is what the file can hold.
            var before = new PreferenceStore(preferencesFile);
            before.SetString(CacheKey, stored);
            Assert.True(before.Save());
        }
        var cachedBefore = Cached(preferencesFile);

        using (var host = new SteppedHost(sandbox.DataFolder))
        {
            SdkTestScene.Build(host.Runtime, new Uri(server.BaseAddress, configPath).ToString(), BuiltInConfig.Document);
            var ended = host.RunUntil(() => watch.Capture.Contains(SdkTestScene.FetchEnded), maxAppSeconds: 10);
            watch.AssertNothingEscaped();
            Assert.True(ended, "the configuration fetch did not end");
            host.RunUntil(() => false, maxAppSeconds: 2.5);
        }

        watch.AssertNothingEscaped();
        sandbox.AssertNothingWrittenOutsideData();
        return (cachedBefore, Cached(preferencesFile));
    }

    private static string? Cached(string preferencesFile)
    {
        var store = new PreferenceStore(preferencesFile);
        return store.HasKey(CacheKey) ? store.GetString(CacheKey) : null;
    }
}
