using System.Text;
using Mirelune.Engine.Diagnostics;
using Mirelune.Hostile;

namespace Mirelune.Tests.Sdk.Config;

/// <summary>
/// Configuration documents inside their byte budget that would expand into millions of objects:
/// each is refused from its counts before anything is built, with the cache kept and every log
/// line within its budget, and the memory the fetch takes stays far from what it would have cost.
/// </summary>
public sealed class ExpandingDocumentTests : IDisposable
{
    private const string StoredByLastRun = """{"AppName":"From the last run","data":[]}""";

    private readonly HostileServer hostile = new();

    public void Dispose() => hostile.Dispose();

    public static TheoryData<string, string> Documents => new()
    {
        // the document, the reason it is refused
        { "600,000 empty promoted apps", "the list \"data\" has more than 10,000 entries" },
        { "a million empty pictures", "the list \"ImageData\" has more than 10,000 entries" },
        { "a pack with 300,000 keys", "an object in \"ItemData\" has more than 10,000 keys" },
        { "30 unknown lists of 9,000 numbers", "the document has more than 250,000 entries in all its lists and objects" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_that_lists_too_many_entries_is_refused_before_it_is_built(string document, string reason)
    {
        var body = Build(document);
        Assert.InRange(body.Length, 1, AppBudgets.Default.ConfigDocumentBytes);
        hostile.Serve("/config", HostileAnswer.Bytes(body, type: "application/json"));
        using var rig = new CapturedHost();
        var (host, capture) = rig;
        host.Runtime.Preferences.SetString("DefaultConfig", StoredByLastRun);
        var sdk = SdkTestScene.Build(host.Runtime, hostile.Url("/config"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        SdkTestScene.RunFetch(host, capture);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(capture.Contains($"The fetched configuration could not be read ({reason}); the cached one is used.", LogLevel.Error));
        Assert.Equal("From the last run", sdk.crossPromoAssetsRoot.AppName);
        Assert.Equal(StoredByLastRun, host.Runtime.Preferences.GetString("DefaultConfig"));
        Assert.All(capture.Lines, l => Assert.InRange(l.Message.Length, 0, Log.MaxLineChars + 100));
        // The document is a few MB; read into objects it would have taken gigabytes.
        Assert.InRange(allocated, 0, 300L * 1024 * 1024);
    }

    private static byte[] Build(string document)
    {
        var text = new StringBuilder();
        switch (document)
        {
            case "600,000 empty promoted apps":
                text.Append("{\"data\":[").AppendJoin(',', Enumerable.Repeat("{}", 600_000)).Append("]}");
                break;
            case "a million empty pictures":
                text.Append("{\"ImageData\":[").AppendJoin(',', Enumerable.Repeat("\"\"", 1_000_000)).Append("]}");
                break;
            case "a pack with 300,000 keys":
                text.Append("{\"ModsData\":[{\"ItemData\":{").AppendJoin(',', Enumerable.Range(0, 300_000).Select(i => $"\"k{i}\":0")).Append("}}]}");
                break;
            default:
                text.Append('{').AppendJoin(',', Enumerable.Range(0, 30).Select(i => $"\"x{i}\":[" + string.Join(',', Enumerable.Repeat("0", 9000)) + "]")).Append('}');
                break;
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
