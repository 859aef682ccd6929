/*
 * Checks that demo content behaves like files on a static host, and that ContentExport writes
 * files matching what the server sends. The validator tests take an ETag and a Last-Modified date
 * from a first answer, then send them back in conditional and range requests built by SendAsync
 * and StatusAsync. Others compare two successive server starts, or remove a drawn media file
 * behind a running server. The export test writes to a temporary folder and compares it with a
 * live server, then checks the links, hashes and sizes in the exported documents.
 */
using System.Net;
using System.Net.Http.Headers;
using Mirelune.DemoServer.Content;
using Mirelune.DemoServer.Export;
using Mirelune.Files;

namespace Mirelune.DemoServer.Tests;

/// <summary>The demo content answers as a static host does: validators, 304 to a matching condition, byte ranges.</summary>
public sealed class StaticHostTests
{
    /// <summary>
    /// Both theories below run on each path. A path added here needs a body of at least ten bytes,
    /// because the range checks start at length - 10.
    /// </summary>
    public static TheoryData<string> ContentPaths => new()
    {
        "config/mirelune.json",
        "packs/castle-keep.mcworld",
        "packs/hd-landscapes.mcpack",
        "packs/generated/1.mcpack",
        "skins/7.png",
        "promo/icons/pixel-pets.jpg",
        "promo/videos/cloud-isles-banner.mp4",
        "privacy",
        "probe",
    };

    [Theory]
    [MemberData(nameof(ContentPaths))]
    public async Task Content_carries_validators_and_answers_conditions_and_ranges(string path)
    {
        await using var server = await TestServer.StartAsync();
        // Only headers are needed, which spares downloading the large packs; the length then comes
        // from the server's own header.
        using var first = await server.Client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag;
        var modified = first.Content.Headers.LastModified;
        Assert.NotNull(tag);
        // If-Range below works only with a strong tag, since a weak one does not promise identical
        // bytes.
        Assert.False(tag.IsWeak);
        Assert.NotNull(modified);
        Assert.Equal("bytes", Assert.Single(first.Headers.AcceptRanges));
        var length = first.Content.Headers.ContentLength!.Value;

        // Both conditions, each on its own, find the content unchanged.
        Assert.Equal(HttpStatusCode.NotModified, await StatusAsync(server, path, r => r.Headers.IfNoneMatch.Add(tag)));
        Assert.Equal(HttpStatusCode.NotModified, await StatusAsync(server, path, r => r.Headers.IfModifiedSince = modified));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server, path, r => r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""))));

        // With both, the tag decides and the date is not looked at: a matching tag beside an old
        // date is unchanged, another tag beside the very date is changed.
        Assert.Equal(HttpStatusCode.NotModified, await StatusAsync(server, path, r =>
        {
            // On its own, a date 400 days older than the content would bring a 200, so the 304
            // must come from the tag.
            r.Headers.IfNoneMatch.Add(tag);
            r.Headers.IfModifiedSince = modified.Value.AddDays(-400);
        }));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(server, path, r =>
        {
            // The reverse case: the date alone would give 304, so the 200 shows that the tag
            // overruled it.
            r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""));
            r.Headers.IfModifiedSince = modified;
        }));

        // The last ten bytes, while the validator still matches; a stale validator gets the whole body.
        using var tail = await SendAsync(server, path, r =>
        {
            // An open end means "to the last byte": for a length of 1000 this asks for 990 onwards
            // and the answer is labelled 990-999/1000.
            r.Headers.Range = new RangeHeaderValue(length - 10, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(tag);
        });
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(length - 10, length - 1, length), tail.Content.Headers.ContentRange);
        Assert.Equal(10, (await tail.Content.ReadAsByteArrayAsync()).Length);
        using var stale = await SendAsync(server, path, r =>
        {
            r.Headers.Range = new RangeHeaderValue(length - 10, null);
            r.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"other\""));
        }, HttpCompletionOption.ResponseHeadersRead);
        // A failed If-Range is no error; the Range header is dropped and the full content comes
        // with 200.
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(length, stale.Content.Headers.ContentLength);

        // A range past the end cannot be satisfied.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, await StatusAsync(server, path, r => r.Headers.Range = new RangeHeaderValue(length + 5, null)));
    }

    [Theory]
    [MemberData(nameof(ContentPaths))]
    public async Task A_later_start_serves_the_same_bytes_with_the_same_validators(string path)
    {
        (EntityTagHeaderValue? Tag, DateTimeOffset? Modified) first, second;
        // The first server is gone before the second starts, so the second has to arrive at the
        // same validators by itself.
        await using (var server = await TestServer.StartAsync())
        {
            first = await ValidatorsAsync(server, path);
        }
        await NextSecondAsync(); // so a clock-made date would show
        await using (var server = await TestServer.StartAsync())
        {
            second = await ValidatorsAsync(server, path);
        }

        // The document names the server's own port, so its tag may move; its date may not.
        if (path != "config/mirelune.json")
        {
            Assert.Equal(first.Tag, second.Tag);
        }
        Assert.Equal(first.Modified, second.Modified);
        // Comparing a null date gives false, so this also fails when neither start sent a
        // Last-Modified, which the equality check above would let through.
        Assert.True(first.Modified <= DateTimeOffset.UtcNow, "a Last-Modified in the future");
    }

    /// <summary>Returns once the clock's whole second has moved on (HTTP dates have no finer grain).</summary>
    private static async Task NextSecondAsync()
    {
        // Called at 5.3 seconds past the minute, for example, it returns soon after 6.0.
        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The cap is measured with a stopwatch, which keeps running even if the wall clock does
        // not move.
        var cap = System.Diagnostics.Stopwatch.StartNew();
        while (DateTimeOffset.UtcNow.ToUnixTimeSeconds() == second)
        {
            Assert.True(cap.Elapsed < TimeSpan.FromSeconds(10), "the clock stood still");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Reads the headers alone; either value is null when the server did not send it.
    /// </summary>
    private static async Task<(EntityTagHeaderValue? Tag, DateTimeOffset? Modified)> ValidatorsAsync(TestServer server, string path)
    {
        using var response = await server.Client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        return (response.Headers.ETag, response.Content.Headers.LastModified);
    }

    [Fact]
    public async Task Drawn_media_is_served_from_a_file_and_drawn_again_when_that_file_is_removed()
    {
        await using var server = await TestServer.StartAsync();
        // A name no other test asks for, so no other request is served from the file removed here.
        const string MediaPath = "promo/videos/removed-file-check.mp4";
        using var first = await server.Client.GetAsync(MediaPath);
        var bytes = await first.Content.ReadAsByteArrayAsync();
        // The file is named after the tag without its quotes. It sits in the system's temporary
        // folder and so can outlive the server that drew it.
        var file = Path.Combine(Path.GetTempPath(), "mirelune-demo-media", first.Headers.ETag!.Tag.Trim('"') + ".mp4");
        Assert.Equal(bytes, File.ReadAllBytes(file));

        // The server is still running, so the next request must notice the missing file, draw
        // identical bytes under the same tag and put the file back.
        File.Delete(file);
        using var again = await server.Client.GetAsync(MediaPath);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(first.Headers.ETag, again.Headers.ETag);
        Assert.Equal(bytes, await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public async Task A_range_of_a_body_comes_out_byte_for_byte()
    {
        await using var server = await TestServer.StartAsync();
        var whole = await server.Client.GetByteArrayAsync("packs/glow-ores.mcpack");

        // HTTP ranges include both ends while C# ranges exclude the last: 100 to 399 is 300 bytes,
        // the same as [100..400] below.
        using var middle = await SendAsync(server, "packs/glow-ores.mcpack", r => r.Headers.Range = new RangeHeaderValue(100, 399));

        Assert.Equal(HttpStatusCode.PartialContent, middle.StatusCode);
        Assert.Equal(whole[100..400], await middle.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_export_holds_every_file_at_the_path_the_server_serves_it_under_with_the_same_bytes()
    {
        await using var server = await TestServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("mirelune-export-test-");
        try
        {
            // The address is given without its final slash; ParseBaseAddress adds it, and the
            // expected links below rely on that.
            var written = await ContentExport.WriteAsync(folder.FullName, ContentExport.ParseBaseAddress("https://cdn.example.com/mirelune"));

            // Separators become "/" so that the names can double as request paths on any system.
            var files = Directory.GetFiles(folder.FullName, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder.FullName, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(files.Length, written.Files);
            // The two constants move this total by themselves, but the plain numbers must be
            // changed by hand when the export gains or loses other files.
            Assert.Equal(2 + 5 + SkinContent.ExportedCount + 4 * ConfigDocument.DefaultPromotedAppCount + 2, files.Length);
            Assert.Contains("skins/0.png", files);
            // Together with the next line this pins the upper end: skin 99 is the last one
            // exported.
            Assert.Contains("skins/99.png", files);
            Assert.DoesNotContain("skins/100.png", files);
            // A leftover temporary name would mean that a write was not finished or not cleaned
            // up.
            Assert.DoesNotContain(files, f => f.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal));

            // Every file but the document is what the server sends for that path (the catalogue's
            // large pack is the generated one of its size, fetched at full speed rather than paced).
            foreach (var file in files.Where(f => f is not (DemoContentServer.ConfigPath or DemoContentServer.ContentPath)))
            {
                var served = file == "packs/hd-landscapes.mcpack" ? "packs/generated/48.mcpack" : file;
                // Comparing to a plain bool lets a failure report the file's name.
                Assert.True((await server.Client.GetByteArrayAsync(served)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder.FullName, file))), file);
            }
            // The document's links all point at the host it was made for, and each names an exported file or a page no static host can hold.
            var document = File.ReadAllText(Path.Combine(folder.FullName, DemoContentServer.ConfigPath)).Replace("\\/", "/", StringComparison.Ordinal);
            // The serial comes from the clock at export time. Reading it back and passing it to
            // Build makes the rest of the document comparable character for character.
            var serial = System.Text.Json.Nodes.JsonNode.Parse(document)!["ConfigSerial"]!.GetValue<long>();
            // The serial is a Unix time in seconds, at most ten minutes old and never ahead of the
            // clock.
            Assert.InRange(serial, DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeSeconds(), DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Assert.Equal(ConfigDocument.Build(new Uri("https://cdn.example.com/mirelune/"), configSerial: serial).Replace("\\/", "/", StringComparison.Ordinal), document);
            Assert.DoesNotContain(server.Server.BaseAddress.Authority, document, StringComparison.Ordinal);
            foreach (var file in files.Where(f => f.StartsWith("promo/", StringComparison.Ordinal) || f == DemoContentServer.PrivacyPath))
            {
                // The closing quote makes the whole address match, so a longer link that merely
                // starts the same way does not count.
                Assert.Contains("https://cdn.example.com/mirelune/" + file + "\"", document, StringComparison.Ordinal);
            }

            // Both documents promise each pack's exported file by its SHA-256 and size; the content
            // document lists the whole catalogue.
            foreach (var (path, count) in new[] { (DemoContentServer.ConfigPath, 4), (DemoContentServer.ContentPath, 5) })
            {
                var packs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(folder.FullName, path)))!["ModsData"]!.AsArray();
                Assert.Equal(count, packs.Count);
                foreach (var item in packs.Select(p => p!["ItemData"]!))
                {
                    var url = item["ItemFilesURL"]!.GetValue<string>();
                    // Cutting off the base address leaves the path inside the export folder, so a
                    // link to a file that was not exported fails on the read.
                    var bytes = File.ReadAllBytes(Path.Combine(folder.FullName, url["https://cdn.example.com/mirelune/".Length..]));
                    // The document stores the hash as lower-case hex, and the comparison is
                    // case-sensitive.
                    Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), item["ItemSha256"]!.GetValue<string>());
                    Assert.Equal(bytes.Length, item["ItemSize"]!.GetValue<long>());
                }
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no export is left in the temporary folder.
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A null expectation means refusal: another scheme, a relative path, a query or a user name.
    /// Accepted addresses end in exactly one slash, because resolving a relative path against a
    /// base without it would replace the last segment.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/mirelune", "https://cdn.example.com/mirelune/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("http://127.0.0.1:8080/a/b/", "http://127.0.0.1:8080/a/b/")]
    [InlineData("ftp://example.com/", null)]
    [InlineData("/relative/path", null)]
    [InlineData("https://example.com/?x=1", null)]
    [InlineData("https://user@example.com/", null)]
    public void The_base_address_must_be_a_plain_http_address_and_gets_its_final_slash(string given, string? expected)
    {
        if (expected is null)
        {
            Assert.Throws<FormatException>(() => ContentExport.ParseBaseAddress(given));
        }
        else
        {
            Assert.Equal(expected, ContentExport.ParseBaseAddress(given).AbsoluteUri);
        }
    }

    /// <summary>
    /// Returns at the headers and disposes the response, so a status check never downloads a large
    /// body.
    /// </summary>
    private static async Task<HttpStatusCode> StatusAsync(TestServer server, string path, Action<HttpRequestMessage> shape)
    {
        using var response = await SendAsync(server, path, shape, HttpCompletionOption.ResponseHeadersRead);
        return response.StatusCode;
    }

    /// <summary>
    /// Builds a new message per call, since HttpClient refuses to send the same one twice. `shape`
    /// sets the headers before sending, and the caller disposes the response.
    /// </summary>
    private static Task<HttpResponseMessage> SendAsync(TestServer server, string path, Action<HttpRequestMessage> shape, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        shape(request);
        return server.Client.SendAsync(request, completion);
    }
}
