/*
 * Fetches a content document from the demo server into a LoadDataFromServer that already holds a
 * built-in catalogue, and compares catalogue, SDK record and theme with their state before. The
 * constructor prepares the SDK and a theme with a known colour; Fetch then wires both into a new
 * catalogue holder and runs frames until the outcome is logged. A readable document has to change
 * all three, and a failed one has to leave all three alone.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Tests.Sdk.Config;
using ZelvanSdk;

namespace Mirelune.Tests.App.Packs;

/// <summary>The content document from the host, fetched over real sockets: what it replaces when it can be read, and what stays when it cannot.</summary>
public sealed class ContentDocumentTests : IDisposable
{
    /// <summary>
    /// Shared by the tests, so Fetch spreads it into a new list and a replaced catalogue cannot
    /// leak from one test into the next.
    /// </summary>
    private static readonly List<ModDataMain> BuiltIn = [new() { ItemData = new ItemClassRoot { ItemId = "built-in" } }];

    private readonly SteppedHost host = new();
    private readonly DemoContentServer server = DemoContentServer.StartWithFaults();
    private readonly LogCapture log = Log.Capture();
    private readonly ZelvanSdkManager sdk;
    private readonly ZelvanThemechanger theme;

    public ContentDocumentTests()
    {
        // The SDK's own configuration address points at a closed local port, which keeps a served
        // configuration from mixing with the content document under test.
        sdk = SdkTestScene.Build(host.Runtime, $"http://127.0.0.1:{SdkTestScene.ClosedPort()}/config.json");
        theme = host.Runtime.CreateNode("Theme").AddComponent<ZelvanThemechanger>();
        // A marker value: a document that is read replaces it, and a failed one must leave it
        // white.
        theme.c1 = Color.White;
    }

    public void Dispose()
    {
        log.Dispose();
        server.Dispose();
        host.Dispose();
    }

    private LoadDataFromServer Fetch(string url)
    {
        var packs = host.Runtime.CreateNode("Packs").AddComponent<LoadDataFromServer>();
        packs.ModsData = [.. BuiltIn];
        packs.ssm = sdk;
        packs.sst = theme;
        packs.ServerDataURL = url;
        // Success and each failure tested here log a line with this beginning, so the wait ends
        // either way.
        Assert.True(host.RunUntil(() => log.ContainsStart("The content document")), "the content fetch did not end");
        return packs;
    }

    [Fact]
    public void A_served_content_document_becomes_the_catalogue_the_record_and_the_theme()
    {
        var url = server.BaseAddress + DemoContentServer.ContentPath;

        var packs = Fetch(url);

        Assert.Equal(["skyblock", "castle", "furniture", "glowores", "landscapes"], packs.ModsData.Select(p => p.ItemData!.ItemId));
        // A SHA-256 digest is 32 bytes, which makes 64 lowercase hex digits.
        Assert.All(packs.ModsData, p => Assert.Matches("^[0-9a-f]{64}$", p.ItemData!.ItemSha256));
        Assert.All(packs.ModsData, p => Assert.True(p.ItemData!.ItemSize > 0));
        Assert.Equal(5, packs.ImageData.Count);
        // The same instance, not an equal copy: the SDK and the catalogue holder share one record.
        Assert.Same(packs.Data, sdk.crossPromoAssetsRoot);
        Assert.Equal(url, sdk.APIDataSettings.ConfigFileURL);
        Assert.Equal(Color.FromRgb(0x14, 0x21, 0x29), theme.c1);
        Assert.Equal(Color.FromRgb(0x2E, 0x7D, 0x32), theme.c2);
        Assert.True(log.ContainsStart("data {"));
        Assert.True(log.Contains("The content document lists 5 packs; they replace the built-in catalogue."));
    }

    [Theory]
    [InlineData("demo/zip/10?_status=404", "The content document could not be fetched from ")]
    [InlineData("demo/text?value=%7Bbroken", "The content document could not be read (")]
    [InlineData("demo/text?value=%7B%22ModsData%22%3A%5Bnull%5D%7D", "The content document could not be read (an entry of ModsData is null, not a pack)")]
    [InlineData("demo/text?value=%5Cq", "The content document has an escape that cannot be read (")]
    public void A_document_that_cannot_be_fetched_or_read_keeps_the_built_in_catalogue_and_says_why(string path, string reason)
    {
        // Taken before the fetch, so the later check by reference shows that the record was not
        // swapped, even for one with equal content. Percent-decoded, the three text cases serve
        // {broken, {"ModsData":[null]} and \q, which fail as JSON, as a null pack and as an
        // unknown escape.
        var before = sdk.crossPromoAssetsRoot;

        var packs = Fetch(server.BaseAddress + path);

        Assert.Equal(["built-in"], packs.ModsData.Select(p => p.ItemData!.ItemId));
        Assert.Same(before, sdk.crossPromoAssetsRoot);
        Assert.Equal(Color.White, theme.c1);
        Assert.True(log.ContainsStart(reason, LogLevel.Error), reason);
        // Only the case with an error status fails in the fetch itself, and only there is this
        // extra line expected.
        if (path.Contains("_status", StringComparison.Ordinal))
        {
            Assert.True(log.ContainsStart("USer Craetion failed : "));
        }
    }
}
