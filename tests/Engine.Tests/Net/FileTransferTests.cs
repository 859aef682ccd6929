/*
 * Downloads from a local demo server into a folder of the test's own and checks both the answer
 * and the files left behind. A finished file has a sidecar with its validators (ETag or date), and
 * so has an unfinished part, stored beside it under another name. Fetch sends the engine's request
 * and steps the host until it is done; HostCopyAsync gets the same content with a plain HttpClient
 * to compare with. Tests set up an earlier state by writing these files directly, then fetch and
 * look at the status, the byte counts and the folder.
 */
using System.Net.Http.Headers;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;

namespace Mirelune.Engine.Tests.Net;

/// <summary>GET to a file against a host with validators: conditional requests, resumed transfers and restarts, through real sockets.</summary>
public sealed class FileTransferTests : IClassFixture<DemoServerFixture>, IDisposable
{
    /// <summary>
    /// Has to agree with the number in the path below, since the expected resume positions are
    /// worked out from it.
    /// </summary>
    private const int Size = 300_000;
    private const string Zip = "demo/zip/300000";

    /// <summary>
    /// The server is shared by the tests of this class, while the host below and its data folder
    /// belong to one test.
    /// </summary>
    private readonly DemoServerFixture server;
    private readonly SteppedHost host = new();
    private readonly string path;

    public FileTransferTests(DemoServerFixture server)
    {
        this.server = server;
        var folder = Directory.CreateDirectory(Path.Combine(host.Runtime.Paths.DataFolder, "downloads")).FullName;
        path = Path.Combine(folder, "pack.zip");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Where the bytes gather until the body is complete; the final path is not touched before
    /// that. Its sidecar takes its name from this path, so the part and the finished file keep
    /// separate validators.
    /// </summary>
    private string Partial => path + ".download";

    private HttpRequest Fetch(string pathAndQuery, FileDownloadOptions? options = null)
    {
        var request = host.Runtime.Http.GetFile(server.Url(pathAndQuery), path, options);
        // The request only moves on while frames run. An hour of app time is more than needed, so
        // in practice the 30 s of real time is what ends a transfer that hangs.
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 30), $"{pathAndQuery} did not finish");
        return request;
    }

    /// <summary>The body and validators as the host gives them to anyone.</summary>
    private async Task<(byte[] Body, EntityTagHeaderValue ETag, DateTimeOffset Modified)> HostCopyAsync(string pathAndQuery = Zip)
    {
        // Goes around the engine's client, so an error there cannot also change the expected body.
        using var client = new HttpClient();
        using var response = await client.GetAsync(server.Url(pathAndQuery));
        return (await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag!, response.Content.Headers.LastModified!.Value);
    }

    /// <summary>
    /// Sorted by ordinal value because the file system promises no order. Comparing the whole list
    /// also catches a leftover part or sidecar.
    /// </summary>
    private string[] Folder() => [.. Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];

    [Fact]
    public async Task A_stored_file_is_asked_for_only_if_it_changed_and_a_304_keeps_it()
    {
        var (body, tag, _) = await HostCopyAsync();

        var first = Fetch(Zip);
        Assert.Equal(200, first.ResponseCode);
        Assert.False(first.NotModified);
        Assert.Equal(["pack.zip", "pack.zip.validators"], Folder());
        Assert.Contains($"ETag: {tag}", File.ReadAllLines(FileValidators.SidecarOf(path)));

        var second = Fetch(Zip);
        Assert.True(second.Succeeded);
        Assert.True(second.NotModified);
        Assert.Equal(304, second.ResponseCode);
        // A 304 has no body, so nothing is received, yet the progress must still end at 1 for
        // whoever displays it.
        Assert.Equal(0, second.BytesReceived);
        Assert.Equal(1f, second.Progress);
        Assert.Equal(body, File.ReadAllBytes(path));

        // Another version on the host: a 200 replaces the file and its validators.
        File.WriteAllText(FileValidators.SidecarOf(path), "ETag: \"an-older-version\"\n");
        // The sidecar above is only half of the earlier state: the file it describes is put there
        // too, so that the host's 200 has something to replace.
        File.WriteAllText(path, "an older version");
        var third = Fetch(Zip);
        Assert.Equal(200, third.ResponseCode);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Contains($"ETag: {tag}", File.ReadAllLines(FileValidators.SidecarOf(path)));
        Assert.Equal(["pack.zip", "pack.zip.validators"], Folder());
    }

    [Fact]
    public void A_host_without_validators_gets_a_plain_get_and_stale_validators_are_dropped()
    {
        File.WriteAllText(path, "earlier");
        File.WriteAllText(FileValidators.SidecarOf(path), "ETag: \"from-another-host\"\n");

        var request = Fetch("demo/bytes/5000");

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(5000, new FileInfo(path).Length);
        // The body came without validators, so the old sidecar has to go; left in place, it would
        // describe a file that is no longer there.
        Assert.Equal(["pack.zip"], Folder());
    }

    [Fact]
    public async Task A_cut_transfer_keeps_its_part_and_the_next_one_fetches_only_the_rest()
    {
        var (body, _, _) = await HostCopyAsync();

        // The query makes the server break off the body at 120,000 bytes.
        var cut = Fetch(Zip + "?_cut=120000");
        Assert.Equal(HttpRequestResult.ConnectionError, cut.Result);
        Assert.False(File.Exists(path));
        var kept = new FileInfo(Partial).Length;
        // A range and not an exact number, because bytes already sent can be lost when the
        // connection breaks. At least one must remain for there to be something to resume.
        Assert.InRange(kept, 1, 120_000);
        Assert.True(File.Exists(FileValidators.SidecarOf(Partial)));

        var resumed = Fetch(Zip);
        Assert.True(resumed.Succeeded);
        Assert.Equal(206, resumed.ResponseCode);
        Assert.Equal(kept, resumed.ResumedFrom);
        // Only the rest travels: with 100,000 bytes kept of a 300,000-byte body, 200,000 arrive.
        Assert.Equal(body.Length - kept, resumed.BytesReceived);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(["pack.zip", "pack.zip.validators"], Folder());
    }

    public static TheoryData<string, string, long, long> Parts => new()
    {
        // what is on disk, what its sidecar says, the status that came, the bytes kept
        { "first half", "host's ETag", 206, Size / 2 },
        { "first half", "host's date only", 206, Size / 2 },
        { "first half", "another ETag", 200, 0 },
        { "first half", "damaged", 200, 0 },
        { "longer than the file", "host's ETag", 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public async Task A_part_on_disk_is_continued_only_when_it_is_the_hosts_version_and_the_file_comes_out_whole(string part, string sidecar, long status, long kept)
    {
        var (body, tag, modified) = await HostCopyAsync();
        // The long part is filled with zeros, so if any of it were kept, the comparison with the
        // body would fail.
        File.WriteAllBytes(Partial, part == "first half" ? body[..(Size / 2)] : new byte[body.Length + 1000]);
        // The "R" format writes the date in UTC in the form HTTP headers use. "damaged" takes the
        // last arm: 10,000 control characters with no header line among them.
        File.WriteAllText(FileValidators.SidecarOf(Partial), sidecar switch
        {
            "host's ETag" => $"ETag: {tag}\n",
            "host's date only" => $"Last-Modified: {modified:R}\n",
            "another ETag" => "ETag: \"another\"\n",
            _ => new string('\u0001', 10_000),
        });

        var request = Fetch(Zip);

        Assert.True(request.Succeeded);
        // A range past the end is refused (416) and the transfer starts again without one.
        Assert.Equal(status, request.ResponseCode);
        // Size / 2 when the part was continued. 0 means that it was thrown away and the body
        // fetched from the start.
        Assert.Equal(kept, request.ResumedFrom);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(["pack.zip", "pack.zip.validators"], Folder());
    }

    [Fact]
    public void A_body_the_check_refuses_keeps_the_earlier_file_and_leaves_no_part()
    {
        File.WriteAllText(path, "the good copy");

        // A text returned from the check refuses the body and becomes the request's Refusal.
        var request = Fetch(Zip, new FileDownloadOptions { CheckBody = _ => "not wanted" });

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Equal("not wanted", request.Refusal);
        Assert.Equal("the good copy", File.ReadAllText(path));
        // Neither a part nor a sidecar remains: the refused body must not be resumed, and its
        // validators must not be attached to the earlier file.
        Assert.Equal(["pack.zip"], Folder());
    }
}
