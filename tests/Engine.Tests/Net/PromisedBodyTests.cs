/*
 * Downloads a pack with a promised hash, size or both, then checks the request's outcome and what
 * is left on disk. The constructor fixes one target path, and Fetch sends each download there, so
 * a second call in a test meets the file or part the first one left. BodyAsync supplies the
 * reference body from which the promises are computed, and Folder shows whether a part or its
 * record stayed behind. Well-behaved and cut bodies come from the shared demo server, the endless
 * one from a server of the test's own.
 */
using System.Security.Cryptography;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;
using Mirelune.Hostile;

namespace Mirelune.Engine.Tests.Net;

/// <summary>
/// A file download promised a SHA-256 and a length: the hash is taken while the body streams to
/// disk (over a resumed transfer's kept part too), and a body that is not the promised one is
/// refused as damaged, leaving no part and the earlier file as it was.
/// </summary>
public sealed class PromisedBodyTests : IClassFixture<DemoServerFixture>, IDisposable
{
    // A zip, for its validators: a cut transfer of it can be resumed.
    private const string Zip = "demo/zip/300000";
    /// <summary>
    /// Comes without validators, so a failed transfer of it has no part worth keeping.
    /// </summary>
    private const string Bytes = "demo/bytes/300000";

    private readonly DemoServerFixture server;
    private readonly HostileServer hostile = new();
    private readonly SteppedHost host = new();
    private readonly string path;

    public PromisedBodyTests(DemoServerFixture server)
    {
        this.server = server;
        hostile.Serve("/endless", HostileAnswer.Endless());
        // Field initializers run before the constructor body, so the host and its data folder
        // already exist here.
        path = Path.Combine(Directory.CreateDirectory(Path.Combine(host.Runtime.Paths.DataFolder, "downloads")).FullName, "pack.zip");
    }

    public void Dispose()
    {
        host.Dispose();
        hostile.Dispose();
    }

    /// <summary>
    /// Returns the request whatever its result, since several callers expect a failure.
    /// </summary>
    private HttpRequest Fetch(string url, FileDownloadOptions options)
    {
        var request = host.Runtime.Http.GetFile(url, path, options);
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 30), $"{url} did not finish");
        return request;
    }

    /// <summary>
    /// Uses a plain HttpClient, so the reference does not pass through the download code under
    /// test.
    /// </summary>
    private static async Task<byte[]> BodyAsync(string url)
    {
        using var client = new HttpClient();
        return await client.GetByteArrayAsync(url);
    }

    private string[] Folder() => [.. Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];

    /// <summary>
    /// The first column selects an arm of the switch in the test below, whose last arm takes
    /// whatever is left, so a new row needs an arm of its own. Refusals are compared as prefixes.
    /// </summary>
    public static TheoryData<string, string?> Promises => new()
    {
        // what is promised, the refusal (null: the body is stored)
        { "the right hash and size", null },
        { "the right hash only", null },
        { "the right size only", null },
        { "another hash", "SHA-256 mismatch: expected 00000000" },
        { "a smaller size", "the size does not match: expected 299,999 bytes, the host declares 300,000" },
        { "a larger size", "the size does not match: expected 300,001 bytes, the host declares 300,000" },
    };

    [Theory]
    [MemberData(nameof(Promises))]
    public async Task A_body_is_stored_only_when_it_is_the_promised_one(string promise, string? refusal)
    {
        var body = await BodyAsync(server.Url(Bytes));
        var hash = SHA256.HashData(body);
        // An earlier file must be there first: success has to replace it and a refusal has to
        // leave it untouched.
        File.WriteAllText(path, "the good copy");
        var options = promise switch
        {
            "the right hash and size" => new FileDownloadOptions { ExpectedSha256 = hash, ExpectedSize = body.Length },
            "the right hash only" => new FileDownloadOptions { ExpectedSha256 = hash },
            "the right size only" => new FileDownloadOptions { ExpectedSize = body.Length },
            "another hash" => new FileDownloadOptions { ExpectedSha256 = new byte[32], ExpectedSize = body.Length },
            "a smaller size" => new FileDownloadOptions { ExpectedSize = body.Length - 1 },
            _ => new FileDownloadOptions { ExpectedSize = body.Length + 1 },
        };

        var request = Fetch(server.Url(Bytes), options);

        if (refusal is null)
        {
            Assert.True(request.Succeeded, request.Error);
            Assert.False(request.Damaged);
            Assert.Equal(body, File.ReadAllBytes(path));
            return;
        }
        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.True(request.Damaged);
        Assert.StartsWith(refusal, request.Refusal, StringComparison.Ordinal);
        if (promise == "another hash")
        {
            // The refusal names the hash of the bytes that really came, in lowercase hex, so the
            // whole body was hashed before it was refused.
            Assert.EndsWith($"actual {Convert.ToHexStringLower(hash)}", request.Refusal, StringComparison.Ordinal);
        }
        Assert.Equal("the good copy", File.ReadAllText(path));
        Assert.Equal(["pack.zip"], Folder());
    }

    /// <summary>
    /// No declared length gives this body away as the sizes above do, so the refusal can come only
    /// from counting bytes as they arrive.
    /// </summary>
    [Fact]
    public void A_body_that_runs_past_the_promised_size_stops_there()
    {
        var request = Fetch(hostile.Url("/endless"), new FileDownloadOptions { ExpectedSize = 100_000 });

        Assert.True(request.Damaged);
        Assert.Equal("the size does not match: expected 100,000 bytes, the host sent more", request.Refusal);
        // The excess is noticed after a read, so the count may pass the promise by up to one
        // receive buffer, but no further.
        Assert.InRange(request.BytesReceived, 0, 100_000 + FileTransfer.ReceiveBuffer);
        Assert.Empty(Folder());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_resumed_transfer_hashes_the_part_it_keeps(bool keptPartDamaged)
    {
        var body = await BodyAsync(server.Url(Zip));
        var options = new FileDownloadOptions { ExpectedSha256 = SHA256.HashData(body), ExpectedSize = body.Length };
        // Stops after 120,000 bytes to leave a part on disk. A cut is a connection error and not
        // damage, so the part survives.
        var cut = Fetch(server.Url(Zip + "?_cut=120000"), options);
        Assert.True(cut.Result == HttpRequestResult.ConnectionError, $"{cut.Result} {cut.Error}");
        var partial = path + ".download";
        Assert.True(File.Exists(partial));
        if (keptPartDamaged)
        {
            // Opening without truncating changes the first byte and keeps the length. The block
            // closes the stream, and so flushes the byte, before the part is read again below.
            using (var file = new FileStream(partial, FileMode.Open, FileAccess.Write))
            {
                file.WriteByte(0xFF);
            }
            // The part's own record vouches for the damaged bytes (as if the damage came before
            // it was written): only the promised hash can tell.
            var sidecar = FileValidators.SidecarOf(partial);
            // Only the hash line is replaced; the validators stay, so the part can still be
            // resumed. ReadAllLines has read everything before the same file is opened for
            // writing.
            File.WriteAllLines(sidecar, File.ReadAllLines(sidecar).Select(l => l.StartsWith("SHA-256: ", StringComparison.Ordinal)
                ? "SHA-256: " + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(partial)))
                : l));
        }

        // The address now lacks the _cut query, yet the part left at the path is still picked up.
        var resumed = Fetch(server.Url(Zip), options);

        // Checked in both cases: had the damaged part been discarded and fetched afresh, the
        // mismatch below would prove nothing about resuming.
        Assert.True(resumed.ResumedFrom > 0);
        Assert.Equal(!keptPartDamaged, resumed.Succeeded);
        Assert.Equal(keptPartDamaged, resumed.Damaged);
        if (keptPartDamaged)
        {
            Assert.StartsWith("SHA-256 mismatch", resumed.Refusal, StringComparison.Ordinal);
            // The damaged part goes along with its record, so a later download cannot resume from
            // it again.
            Assert.Empty(Folder());
        }
        else
        {
            // The promised hash covers the kept part and the new bytes together, and the stored
            // file must equal the full body.
            Assert.Equal(body, File.ReadAllBytes(path));
        }
    }
}
