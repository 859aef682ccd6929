/*
 * Covers where the manager's configuration record comes from: the stored "DefaultConfig"
 * preference, the built-in document, the scene's own record or the fetched response. Each test
 * prepares those sources, builds the manager with SdkTestScene.Build, and uses RunFetch to
 * complete the request. It then compares the record, the preference and the log. The AppName
 * differs between sources, which is how a test tells which one was used.
 */
using Mirelune.DemoServer;
using Mirelune.DemoServer.Content;
using Mirelune.Engine.Diagnostics;
using Mirelune.Sdk;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ConfigFetchTests : IAsyncLifetime
{
    private const string Arrived = "All Data arrives sucessfully";
    private const string StoredByLastRun = """{"AppName":"From the last run","AdmobRewardAdsID":["stored-reward"],"data":[]}""";

    private DemoContentServer server = null!;

    public async Task InitializeAsync()
    {
        server = await DemoContentServer.StartWithFaultsAsync();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public static TheoryData<string, string> FailuresByCache()
    {
        var rows = new TheoryData<string, string>();
        // Five failures times three cache states give fifteen rows, so each failure is tried with
        // each fallback.
        foreach (var failure in new[] { "404", "refused", "empty body", "bad escape", "broken json" })
        {
            foreach (var cache in new[] { "stored", "built-in", "none" })
            {
                rows.Add(failure, cache);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(FailuresByCache))]
    public void A_response_that_cannot_be_used_keeps_the_cache_and_arrives_with_it(string failure, string cache)
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        var prefs = host.Runtime.Preferences;
        if (cache == "stored")
        {
            prefs.SetString("DefaultConfig", StoredByLastRun);
        }
        // Only the built-in case passes a document here. The stored case gets an empty one, so a
        // right AppName there can come only from the preference.
        var sdk = SdkTestScene.Build(host.Runtime, UrlFor(failure), cache == "built-in" ? BuiltInConfig.Document : "");
        var broadcasts = 0;
        ZelvanSdkManager.OnDataArrive += () => broadcasts++;

        SdkTestScene.RunFetch(host, capture);

        // A failed fetch must not touch the preference. In the stored case the text stays as it
        // was; in the other two the key must still be missing, so the built-in document is not
        // written there either.
        Assert.Equal(cache == "stored" ? StoredByLastRun : null, prefs.HasKey("DefaultConfig") ? prefs.GetString("DefaultConfig") : null);
        var expectArrival = cache != "none";
        Assert.Equal(expectArrival, sdk.isCrossPromoDataArrived);
        Assert.Equal(expectArrival ? 1 : 0, capture.Count(Arrived));
        Assert.Equal(expectArrival ? 1 : 0, broadcasts);
        // With neither a stored nor a built-in document the scene's record stays in place, and its
        // AppName is null.
        Assert.Equal(cache switch { "stored" => "From the last run", "built-in" => "Mirelune", _ => null }, sdk.crossPromoAssetsRoot.AppName);
        Assert.Equal(expectArrival, sdk.LastJSON.Length > 0);
        // This line is logged when the request itself fails, by error status or refused
        // connection. The other three failures come as successful answers with a body that cannot
        // be used, and must not log it.
        Assert.Equal(failure is "404" or "refused", capture.ContainsStart("USer Craetion failed : "));
    }

    [Fact]
    public void A_good_document_is_cached_unescaped_and_drives_the_record()
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        host.Runtime.Preferences.SetString("DefaultConfig", StoredByLastRun);
        var sdk = SdkTestScene.Build(host.Runtime, new Uri(server.BaseAddress, DemoContentServer.ConfigPath).ToString());

        host.Step();
        // One step is enough for the stored document to fill the record, before the response is
        // in.
        Assert.Equal("From the last run", sdk.crossPromoAssetsRoot.AppName);
        SdkTestScene.RunFetch(host, capture);

        var cached = host.Runtime.Preferences.GetString("DefaultConfig");
        // The server's document is escaped, so the expected cache text is its unescaped form. The
        // check for a remaining \/ below confirms that the escaped form was not stored.
        Assert.True(ConfigUnescape.TryUnescape(ConfigDocument.Build(server.BaseAddress), out var expected, out _));
        Assert.Equal(expected, cached);
        Assert.DoesNotContain("\\/", cached);

        var record = sdk.crossPromoAssetsRoot;
        Assert.Equal("Mirelune", record.AppName);
        Assert.Equal(ConfigDocument.DefaultPromotedAppCount, record.data!.Count);
        Assert.StartsWith(server.BaseAddress + "promo/videos/", record.data[0].appvideourl);
        Assert.Equal("fail-interstitial-main", record.AdmobIntrestitialAdsID![0]);
        Assert.True(sdk.isCrossPromoDataArrived);
        // LastJSON is the record written back as JSON, not the text that was received.
        Assert.Equal(ConfigJson.Serialize(record), sdk.LastJSON);
        Assert.True(capture.Contains("Complete json : => " + sdk.LastJSON));
        Assert.Equal(1, capture.Count(SdkTestScene.FetchEnded));
    }

    [Fact]
    public void Without_a_built_in_document_the_scene_record_serves_until_the_fetch_arrives()
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        var sdk = SdkTestScene.Build(host.Runtime, new Uri(server.BaseAddress, DemoContentServer.ConfigPath).ToString());
        var sceneRecord = sdk.crossPromoAssetsRoot;

        host.Step();
        // Same instance, not merely equal values: with no preference and no built-in document, the
        // first step leaves the scene's record alone.
        Assert.Same(sceneRecord, sdk.crossPromoAssetsRoot);
        SdkTestScene.RunFetch(host, capture);

        Assert.NotSame(sceneRecord, sdk.crossPromoAssetsRoot);
        Assert.Equal("Mirelune", sdk.crossPromoAssetsRoot.AppName);
        Assert.True(host.Runtime.Preferences.HasKey("DefaultConfig"));
    }

    [Fact]
    public void An_unreadable_cache_leaves_the_scene_record_until_a_good_fetch_replaces_it()
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        // The text ends right after the colon, so it is no complete JSON document.
        host.Runtime.Preferences.SetString("DefaultConfig", """{"AppName":""");
        var sdk = SdkTestScene.Build(host.Runtime, new Uri(server.BaseAddress, DemoContentServer.ConfigPath).ToString(), BuiltInConfig.Document);
        var sceneRecord = sdk.crossPromoAssetsRoot;

        host.Step();
        // A built-in document was passed too, yet the scene's record stays. An unreadable
        // preference does not make the manager fall back to the built-in one.
        Assert.Same(sceneRecord, sdk.crossPromoAssetsRoot);
        Assert.True(capture.ContainsStart("The cached configuration could not be read", LogLevel.Error));
        SdkTestScene.RunFetch(host, capture);

        Assert.Equal("Mirelune", sdk.crossPromoAssetsRoot.AppName);
        // The good response also overwrites the unreadable text, so the next start has a usable
        // cache.
        Assert.StartsWith("{\"minversionforceupdate\"", host.Runtime.Preferences.GetString("DefaultConfig"));
    }

    /// <summary>
    /// Turns a failure name into an address that produces it. In "bad escape" the body holds \p and
    /// \q, which JSON does not know as escapes; "broken json" stops inside an open array; "empty
    /// body" asks for text without giving a value. An unknown name throws, so a mistyped row cannot
    /// pass unnoticed.
    /// </summary>
    private string UrlFor(string failure) => failure switch
    {
        "404" => new Uri(server.BaseAddress, DemoContentServer.ConfigPath + "?_status=404").ToString(),
        "refused" => $"http://127.0.0.1:{SdkTestScene.ClosedPort()}/{DemoContentServer.ConfigPath}",
        "empty body" => new Uri(server.BaseAddress, "demo/text").ToString(),
        "bad escape" => TextBody("""{"AppName":"C:\packs\quests"}"""),
        "broken json" => TextBody("""{"AppName":"Half a document","data":["""),
        _ => throw new ArgumentOutOfRangeException(nameof(failure)),
    };

    /// <summary>An address on the demo server whose answer is exactly this text.</summary>
    private string TextBody(string body) => new Uri(server.BaseAddress, "demo/text?value=" + Uri.EscapeDataString(body)).ToString();
}
