using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;
using Mirelune.Hostile;

namespace Mirelune.Engine.Tests.Net;

/// <summary>
/// Every request has a size, time and redirect budget: a hostile host's answer past one of them is
/// cut off there and ends as a failed request that says why, never as a body in memory or on disk.
/// </summary>
public sealed class HttpBudgetTests : IDisposable
{
    /// <summary>
    /// 65,536 bytes. The expected error texts spell this number out, so changing it here means
    /// changing them too.
    /// </summary>
    private const long SmallCap = 64 * 1024;

    private readonly HostileServer server = new();
    private readonly SteppedHost host = new();

    public HttpBudgetTests()
    {
        // "/loop" names itself as its target, so nothing but the redirect limit can end it, while
        // "/to-good" takes a single hop to a body of three bytes.
        server
            .Serve("/endless", HostileAnswer.Endless())
            .Serve("/declared-huge", HostileAnswer.Declared(50L * 1024 * 1024 * 1024))
            .Serve("/trickle", HostileAnswer.Trickle(TimeSpan.FromMilliseconds(50), declared: 1000))
            .Serve("/ftp", HostileAnswer.Redirect("ftp://127.0.0.1/file"))
            .Serve("/gopher", HostileAnswer.Redirect("gopher://127.0.0.1:70/1"))
            .Serve("/loop", HostileAnswer.Redirect("/loop"))
            .Serve("/no-location", new HostileAnswer(302, [("Content-Length", "0")], (_, _) => Task.CompletedTask))
            .Serve("/good", HostileAnswer.Bytes([1, 2, 3]))
            .Serve("/to-good", HostileAnswer.Redirect("/good", 301));
    }

    private HttpService Http => host.Runtime.Http;

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    private HttpRequest Finish(HttpRequest request)
    {
        // Results reach a request only while frames run, so waiting means stepping the host; a
        // plain sleep would not see IsDone change. The limits differ because frames can run
        // through app time much faster than the network answers: up to 3,600 s of app time, but 30
        // s on the real clock.
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 30), $"{request.Url} did not finish");
        return request;
    }

    /// <summary>
    /// The texts are compared whole. 53,687,091,200 is the 50 * 1024 * 1024 * 1024 that
    /// "/declared-huge" declares, so that case is refused on the declared length, whereas
    /// "/endless" is stopped by the count of bytes received.
    /// </summary>
    [Theory]
    [InlineData("/endless", "Body too large: it passed the budget of 65,536 bytes")]
    [InlineData("/declared-huge", "Body too large: 53,687,091,200 bytes declared, the budget is 65,536")]
    [InlineData("/trickle", "Transfer too slow: less than 1,024 bytes a second over 1 s")]
    [InlineData("/ftp", "Redirect refused: 'ftp' is not http or https")]
    [InlineData("/gopher", "Redirect refused: 'gopher' is not http or https")]
    [InlineData("/loop", "Redirect refused: more than 5 redirects")]
    [InlineData("/no-location", "Redirect refused: HTTP 302 without a Location")]
    public void A_body_or_answer_past_its_budget_is_a_failed_request_that_says_why(string path, string error)
    {
        if (path == "/trickle")
        {
            // The rate window shortened from 30 s, so that a trickle fails in a second. The other
            // answers keep the app's window: on a busy machine their slow hops must not trip it first.
            Http.Budgets = Http.Budgets with { MinTransferRateWindow = TimeSpan.FromSeconds(1) };
        }
        // The same path is fetched into memory and then to a file, as both ways of storing a body
        // must end with the same result and the same error text.
        var memory = Finish(Http.Get(server.Url(path), new HttpBudget(SmallCap)));
        var file = Finish(Http.GetFile(server.Url(path), Path.Combine(host.Runtime.Paths.DataFolder, "file.bin"), budget: new HttpBudget(SmallCap)));

        foreach (var request in new[] { memory, file })
        {
            Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
            Assert.Equal(error, request.Error);
            Assert.Empty(request.Bytes);
        }
        // The trailing wildcard also matches longer names such as "file.bin.download", so a
        // partial body left under a temporary name fails the test too.
        Assert.Empty(Directory.GetFiles(host.Runtime.Paths.DataFolder, "file.bin*"));
    }

    [Fact]
    public void A_skin_that_declares_more_than_its_budget_is_refused_from_its_header()
    {
        server.Serve("/huge-skin.png", HostileAnswer.Bytes(PngDeclaring(16384, 16384), type: "image/png"));

        var request = Finish(Http.GetTexture(server.Url("/huge-skin.png"), Http.SmallBudget(1024 * 1024) with { Decode = new() { MaxWidth = 1024, MaxHeight = 1024 } }));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Equal("Could not decode the image: the image declares 16384x16384 pixels, more than the 1024x1024 allowed", request.Error);
        Assert.Null(request.Texture);
    }

    /// <summary>A real 4x4 PNG whose header is changed to declare <paramref name="width"/> by <paramref name="height"/>.</summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        var png = new Texture(4, 4).EncodeToPng();
        // The IHDR chunk: length at 8, type at 12, width and height at 16 and 20, its CRC at 29.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // A PNG chunk's checksum covers its type and data but not its length: 4 + 13 = 17 bytes
        // from offset 12. It has to be computed after both sizes are written, or the header would
        // be refused as corrupt before its size is looked at.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: the register starts as all
    /// ones and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // The bit shifted out decides whether the polynomial is mixed in: 2 becomes 1,
                // while 1 becomes 0xEDB88320.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    [Fact]
    public void A_small_request_past_its_deadline_fails_even_while_bytes_keep_coming()
    {
        // Fast enough for the rate floor (a long window here), too slow for the deadline.
        Http.Budgets = Http.Budgets with { MinTransferRateWindow = TimeSpan.FromSeconds(30) };

        // The deadline covers the whole request, so arriving bytes do not extend it. The 500 ms
        // come back in the error text as "0.5 s".
        var request = Finish(Http.Get(server.Url("/trickle"), new HttpBudget(SmallCap, TimeSpan.FromMilliseconds(500))));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request deadline passed: the whole request may take 0.5 s", request.Error);
    }

    [Fact]
    public void A_redirect_within_http_is_followed_and_a_body_within_its_budget_arrives()
    {
        // A budget of 3 for a body of 3 bytes is the boundary: a body that fills its budget
        // exactly still arrives.
        var request = Finish(Http.Get(server.Url("/to-good"), new HttpBudget(3)));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal([1, 2, 3], request.Bytes);
        Assert.Equal(1, server.Hits("/good"));
    }

    [Fact]
    public void A_redirect_from_https_down_to_http_is_refused()
    {
        using var response = new HttpResponseMessage(System.Net.HttpStatusCode.Found) { Headers = { Location = new Uri("http://127.0.0.1/plain") } };

        // Null means there is no next address to follow, and the reason comes back through the out
        // parameter. Host and port rules play no part here: both addresses name the same host and
        // only the scheme drops.
        Assert.Null(RedirectRule.Next(new Uri("https://127.0.0.1/secure"), response, 0, 5, out var refusal));
        Assert.Equal("Redirect refused: from https down to http", refusal);
    }

    [Fact]
    public void A_download_that_would_eat_into_the_last_free_space_is_refused_before_it_is_written()
    {
        // Room for the body itself, but not for it and the margin kept free.
        var free = new DriveInfo(host.Runtime.Paths.DataFolder).AvailableFreeSpace;
        server.Serve("/fills-the-disk", HostileAnswer.Declared(free - (1 << 20)));
        var path = Path.Combine(host.Runtime.Paths.DataFolder, "pack.zip");

        var request = Finish(Http.GetFile(server.Url("/fills-the-disk"), path, budget: new HttpBudget(long.MaxValue, KeepFreeSpace: true)));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith($"Could not write '{path}': No space left on device for it: ", request.Error);
        Assert.Empty(Directory.GetFiles(host.Runtime.Paths.DataFolder, "pack.zip*"));
        // Not taken on disk up front either: that would fill the disk for everyone until the refusal.
        Assert.Equal(0, request.Transfer!.Reserved);
    }

    [Fact]
    public void A_planted_link_at_the_temporary_name_is_never_written_through()
    {
        var outside = Path.Combine(Path.GetTempPath(), "mirelune-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me");
        try
        {
            var path = Path.Combine(host.Runtime.Paths.DataFolder, "pack.zip");
            // The link sits at the target's name plus ".download". Opening that name for writing
            // without removing the link first would follow it and overwrite the outside file.
            File.CreateSymbolicLink(path + ".download", outside);

            var request = Finish(Http.GetFile(server.Url("/good"), path));

            Assert.True(request.Succeeded, request.Error);
            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
            // Reading the bytes back is not enough, since reading follows links. A null LinkTarget
            // shows that the finished download is a regular file and not the link renamed into
            // place.
            Assert.Null(new FileInfo(path).LinkTarget);
        }
        finally
        {
            // This file lies outside the host's data folder, so the test removes it itself, even
            // when an assert has failed.
            File.Delete(outside);
        }
    }
}
