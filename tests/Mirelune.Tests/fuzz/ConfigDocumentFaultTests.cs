using System.Text;
using Mirelune.DemoServer;
using Mirelune.Engine.Diagnostics;
using Mirelune.Sdk;
using Mirelune.Tests.Sdk.Config;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Fetched documents that the bad-input runs found the app failing on, served over real sockets.
/// Each read as JSON, but the record could not hold it: the fetch routine or the media cache
/// threw, and the cache had already taken the document. Each is now refused like any document
/// that does not parse, and the cached one arrives.
/// </summary>
public sealed class ConfigDocumentFaultTests : IAsyncLifetime
{
    private const string StoredByLastRun = """{"AppName":"From the last run","data":[]}""";

    private readonly MutatedBodies bodies = new();
    private DemoContentServer server = null!;

    public async Task InitializeAsync()
    {
        server = await DemoContentServer.StartAsync([bodies]);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public static TheoryData<string, string> Unusable => new()
    {
        // The unescaping makes the escape a lone surrogate, on which the JSON reader threw.
        { """{"AppName":"Moon \uDFFF"}""", "Cannot transcode invalid UTF-16 string to UTF-8 JSON text." },
        // The reader made infinity of a number too large for a float; writing the record back threw.
        { """{"minversionforceupdate":1e39}""", "minversionforceupdate is too large for a number of its kind" },
        // A promoted app that is null; the media cache and the widgets threw on it.
        { """{"data":[{"appname":"Pixel Pets"},null]}""", "an entry of data is null, not a promoted app" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_document_the_record_cannot_hold_is_refused_and_the_cached_one_arrives(string body, string reason)
    {
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        host.Runtime.Preferences.SetString("DefaultConfig", StoredByLastRun);
        bodies.Put("document", Encoding.UTF8.GetBytes(body));
        var sdk = SdkTestScene.Build(host.Runtime, new Uri(server.BaseAddress, MutatedBodies.BasePath + "document").ToString(), BuiltInConfig.Document);

        SdkTestScene.RunFetch(host, capture);
        host.RunFor(1);

        Assert.True(capture.Contains($"The fetched configuration could not be read ({reason}); the cached one is used.", LogLevel.Error));
        Assert.Equal(StoredByLastRun, host.Runtime.Preferences.GetString("DefaultConfig"));
        Assert.True(sdk.isCrossPromoDataArrived);
        Assert.Equal("From the last run", sdk.crossPromoAssetsRoot.AppName);
        Assert.DoesNotContain(capture.Messages, m => m.Contains(" ended with an error: ", StringComparison.Ordinal));
    }
}
