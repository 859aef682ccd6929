/*
 * Exercises file downloads end to end: a test arranges files on disk, runs Fetch against the demo
 * server and judges the request, the folder and sometimes the log. Three kinds of file matter: the
 * finished one at path, the unfinished part beside it, and a validators sidecar for either.
 * HostCopyAsync gets the expected body and tag with a plain HttpClient, outside the code under
 * test. A part is usually made by a fetch with the _cut query, and the next fetch without it shows
 * whether that part is continued. xUnit builds the class anew for each test, so the host is per
 * test while the server is shared.
 */
using System.Net.Http.Headers;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;

namespace Mirelune.Engine.Tests.Net;

/// <summary>GET to a file against a host with validators: conditional requests, resumed transfers and restarts, through real sockets.</summary>
public sealed class FileTransferTests : IClassFixture<DemoServerFixture>, IDisposable
{
    private const string Zip = "demo/zip/300000";

    private readonly DemoServerFixture server;
    private readonly SteppedHost host = new();
    private readonly string path;

    public FileTransferTests(DemoServerFixture server)
    {
        this.server = server;
        // A subfolder of its own lets Folder be compared with an exact list of names.
        var folder = Directory.CreateDirectory(Path.Combine(host.Runtime.Paths.DataFolder, "downloads")).FullName;
        path = Path.Combine(folder, "pack.zip");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The part has its own name and so its own sidecar, which keeps its validators apart from
    /// those of the stored file.
    /// </summary>
    private string Partial => path + ".download";

    /// <summary>
    /// Steps the host until the request is done, whatever its outcome: a failed transfer is
    /// returned too, and only running out of time fails here. The target is the same for every
    /// address, so fetches with different queries act on the same stored file and part.
    /// </summary>
    private HttpRequest Fetch(string pathAndQuery, FileDownloadOptions? options = null)
    {
        var request = host.Runtime.Http.GetFile(server.Url(pathAndQuery), path, options);
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 30), $"{pathAndQuery} did not finish");
        return request;
    }

    /// <summary>The body and validators as the host gives them to anyone.</summary>
    private async Task<(byte[] Body, EntityTagHeaderValue ETag, DateTimeOffset Modified)> HostCopyAsync(string pathAndQuery = Zip)
    {
        using var client = new HttpClient();
        using var response = await client.GetAsync(server.Url(pathAndQuery));
        // Both validators are taken as present, so this suits only addresses that send an ETag and
        // a Last-Modified.
        return (await response.Content.ReadAsByteArrayAsync(), response.Headers.ETag!, response.Content.Headers.LastModified!.Value);
    }

    /// <summary>
    /// Names in ordinal order, so comparing with an exact list also catches a leftover part or
    /// sidecar.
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

        // The stored tag still matches, so no body comes: BytesReceived is 0, yet Progress must
        // read 1 and the request counts as succeeded.
        var second = Fetch(Zip);
        Assert.True(second.Succeeded);
        Assert.True(second.NotModified);
        Assert.Equal(304, second.ResponseCode);
        Assert.Equal(0, second.BytesReceived);
        Assert.Equal(1f, second.Progress);
        Assert.Equal(body, File.ReadAllBytes(path));

        // Another version on the host: a 200 replaces the file and its validators.
        File.WriteAllText(FileValidators.SidecarOf(path), "ETag: \"an-older-version\"\n");
        // The content is changed along with the tag, so the body comparison below would fail if
        // the old file were left in place.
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
        // The old sidecar must be gone: its tag would describe a body that has been replaced.
        Assert.Equal(["pack.zip"], Folder());
    }

    [Fact]
    public async Task A_cut_transfer_keeps_its_part_and_the_next_one_fetches_only_the_rest()
    {
        var (body, _, _) = await HostCopyAsync();

        var cut = Fetch(Zip + "?_cut=120000");
        Assert.Equal(HttpRequestResult.ConnectionError, cut.Result);
        Assert.False(File.Exists(path));
        // The kept length is measured, since the cut only sets an upper limit on what reached the
        // disk.
        var kept = new FileInfo(Partial).Length;
        Assert.InRange(kept, 1, 120_000);
        Assert.True(File.Exists(FileValidators.SidecarOf(Partial)));

        var resumed = Fetch(Zip);
        Assert.True(resumed.Succeeded);
        Assert.Equal(206, resumed.ResponseCode);
        Assert.Equal(kept, resumed.ResumedFrom);
        // Only the tail is sent again: with 100,000 bytes kept, BytesReceived is the body length
        // less 100,000.
        Assert.Equal(body.Length - kept, resumed.BytesReceived);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(["pack.zip", "pack.zip.validators"], Folder());
    }

    /// <summary>
    /// 206 means the host continued the part, 200 that the whole body came again. The texts double
    /// as the switch labels in the test below; "nothing" has no case there, so the part stays
    /// untouched.
    /// </summary>
    public static TheoryData<string, long, bool> Parts => new()
    {
        // what happened to the part a cut transfer left, the status that came, whether the part was kept
        { "nothing", 206, true },
        { "bytes arrived past its record", 206, true },
        { "its first kilobyte was damaged", 200, false },
        { "it is shorter than its record", 200, false },
        { "its record has no size or hash, as an older run wrote it", 200, false },
        { "its record names another version", 200, false },
        { "its record is damaged", 200, false },
    };

    /// <summary>
    /// A cut transfer records its part's validators, size and SHA-256 beside it; the next one
    /// continues only from bytes that still hash as recorded, so a part damaged on disk is never
    /// completed into a file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parts))]
    public async Task A_part_on_disk_is_continued_only_from_what_its_record_vouches_for(string damage, long status, bool partKept)
    {
        using var log = Log.Capture();
        var (body, _, _) = await HostCopyAsync();
        Assert.Equal(HttpRequestResult.ConnectionError, Fetch(Zip + "?_cut=120000").Result);
        // Read before any damage is done, because this is the expected resume point even when
        // bytes are appended later.
        var recorded = new FileInfo(Partial).Length;
        var sidecar = FileValidators.SidecarOf(Partial);
        Assert.Contains($"Length: {recorded}", File.ReadAllLines(sidecar));
        switch (damage)
        {
            case "bytes arrived past its record":
                // The surplus does not spoil the part: the transfer resumes at the recorded
                // length, and the body comparison proves that the extra bytes did not survive.
                File.AppendAllText(Partial, "bytes the record never saw");
                break;
            case "its first kilobyte was damaged":
                using (var file = new FileStream(Partial, FileMode.Open, FileAccess.Write))
                {
                    // Overwrites in place, so the length still agrees with the record and only the
                    // hash can show the damage.
                    file.Write(new byte[1024]);
                }
                break;
            case "it is shorter than its record":
                using (var file = new FileStream(Partial, FileMode.Open, FileAccess.Write))
                {
                    // The recorded hash now covers bytes that are no longer there.
                    file.SetLength(recorded / 2);
                }
                break;
            case "its record has no size or hash, as an older run wrote it":
                // Only the tag stays. It still names the host's version, but nothing is left to
                // check the bytes against.
                File.WriteAllLines(sidecar, File.ReadAllLines(sidecar).Where(l => l.StartsWith("ETag: ", StringComparison.Ordinal)));
                break;
            case "its record names another version":
                // The date is removed too, so no validator matches the host any more. Length and
                // hash stay correct, which leaves the version as the only reason to start again.
                File.WriteAllLines(sidecar, File.ReadAllLines(sidecar).Select(l => l.StartsWith("ETag: ", StringComparison.Ordinal) ? "ETag: \"another\"" : l)
                    .Where(l => !l.StartsWith("Last-Modified: ", StringComparison.Ordinal)));
                break;
            case "its record is damaged":
                // No line here has the form of a record, and reading it must lead to a whole
                // download, not to a failed request.
                File.WriteAllText(sidecar, new string('\u0001', 10_000));
                break;
        }

        var request = Fetch(Zip);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(partKept ? recorded : 0, request.ResumedFrom);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(["pack.zip", "pack.zip.validators"], Folder());
        // The warning is expected just where the part contradicts its record. In the other
        // restarts the record itself is what cannot be used.
        Assert.Equal(damage is "its first kilobyte was damaged" or "it is shorter than its record", log.ContainsStart($"The kept part '{Partial}'", LogLevel.Warning));
    }

    [Fact]
    public async Task A_part_longer_than_the_file_is_refused_by_the_host_and_fetched_again_once()
    {
        var (body, tag, _) = await HostCopyAsync();
        // Part and record agree on tag, size and hash, so nothing on disk speaks against resuming.
        // Only the host can tell that the offset, 1000 past the body's length, does not exist.
        File.WriteAllBytes(Partial, new byte[body.Length + 1000]);
        File.WriteAllText(FileValidators.SidecarOf(Partial), $"ETag: {tag}\nLength: {body.Length + 1000}\nSHA-256: {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new byte[body.Length + 1000]))}\n");

        var request = Fetch(Zip);

        Assert.True(request.Succeeded, request.Error);
        // A range past the end is refused (416) and the transfer starts again without one.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(0, request.ResumedFrom);
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A file stored before its check existed (its sidecar does not say it passed) is checked
    /// once: a damaged one is fetched whole instead of being kept by a 304 at every start, a good
    /// one is kept and not checked again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_file_that_never_passed_the_check_is_checked_once_before_a_304_keeps_it(bool damaged)
    {
        using var log = Log.Capture();
        var checks = 0;
        // Null accepts the file and a text refuses it. Looking at the first byte is enough, as a
        // zip starts with 'P'.
        var options = new FileDownloadOptions { CheckBody = p => { checks++; return File.ReadAllBytes(p)[0] == (byte)'P' ? null : "it does not start as a zip"; } };
        // Fetched without options, so no check runs and the sidecar must not claim one.
        Fetch(Zip);
        var sidecar = FileValidators.SidecarOf(path);
        Assert.DoesNotContain("Checked: yes", File.ReadAllLines(sidecar));
        if (damaged)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
            // The sidecar is left alone, so its tag still matches and a 304 alone would keep the
            // damaged file.
            file.WriteByte(0);
        }

        var first = Fetch(Zip, options);
        var second = Fetch(Zip, options);

        Assert.Equal(damaged ? 200 : 304, first.ResponseCode);
        Assert.Equal(304, second.ResponseCode);
        // Damaged: one check refuses the stored file and one accepts the new body, so 2. Intact:
        // one check of the stored file, so 1. The second fetch adds none, since the sidecar then
        // says it passed.
        Assert.Equal(damaged ? 2 : 1, checks);
        Assert.Equal((byte)'P', File.ReadAllBytes(path)[0]);
        Assert.Contains("Checked: yes", File.ReadAllLines(sidecar));
        Assert.Equal(damaged, log.ContainsStart($"The stored '{path}' does not pass its check (it does not start as a zip)", LogLevel.Warning));
    }

    /// <summary>
    /// A body fetched from its first byte is checked as it streams, every byte once and in order,
    /// and that check decides in place of the file check; the rest of a cut transfer is checked
    /// from the finished file, which holds bytes the streamed check never saw.
    /// </summary>
    [Fact]
    public async Task A_whole_body_is_checked_as_it_streams_and_a_resumed_one_from_the_file()
    {
        var (body, _, _) = await HostCopyAsync();
        var streamed = new List<Seen>();
        var fileChecks = 0;
        var options = new FileDownloadOptions
        {
            CheckBody = p => { fileChecks++; return File.ReadAllBytes(p).AsSpan().SequenceEqual(body) ? null : "not the host's body"; },
            StreamedCheck = () =>
            {
                // Each call makes a fresh Seen, so the list counts the transfers that were checked
                // as they streamed.
                var seen = new Seen();
                streamed.Add(seen);
                return seen;
            },
        };

        // This transfer starts at the first byte and gets streamed[0], but never finishes, so that
        // check is not asked for a verdict. The resumed one adds no Seen and uses CheckBody, which
        // brings fileChecks to 1.
        Assert.Equal(HttpRequestResult.ConnectionError, Fetch(Zip + "?_cut=120000", options).Result);
        var resumed = Fetch(Zip, options);
        Assert.True(resumed.Succeeded, resumed.Error);
        Assert.True(resumed.ResumedFrom > 0);
        Assert.Equal(1, fileChecks);
        // With file and sidecar gone, the next fetch must bring the whole body; a 304 would leave
        // nothing to stream.
        File.Delete(path);
        File.Delete(FileValidators.SidecarOf(path));
        var whole = Fetch(Zip, options);

        Assert.True(whole.Succeeded, whole.Error);
        Assert.Equal(1, fileChecks);
        // The two are the cut transfer and the whole one.
        Assert.Equal(2, streamed.Count);
        Assert.Equal(body, streamed[1].Bytes.ToArray());
        // The verdict is asked for under the part's name, before the body takes its final one, so
        // a refusal can leave the stored file alone.
        Assert.Equal(path + ".download", streamed[1].CheckedPath);
        Assert.Null(streamed[0].CheckedPath);
        Assert.Equal(body, File.ReadAllBytes(path));
        File.WriteAllText(path, "the good copy");
        // Without a sidecar the fetch is unconditional, so a body comes that can be refused.
        // CheckBody would accept that body, so the refusal can only be the streamed one.
        File.Delete(FileValidators.SidecarOf(path));
        Assert.Equal("not wanted", Fetch(Zip, options with { StreamedCheck = () => new Seen { Verdict = "not wanted" } }).Refusal);
        Assert.Equal("the good copy", File.ReadAllText(path));
        Assert.Equal(["pack.zip"], Folder());
    }

    [Fact]
    public void A_body_the_check_refuses_keeps_the_earlier_file_and_leaves_no_part()
    {
        File.WriteAllText(path, "the good copy");

        var request = Fetch(Zip, new FileDownloadOptions { CheckBody = _ => "not wanted" });

        // The transfer itself worked, so the result is a processing error and not a connection
        // error, and the check's own text comes back in Refusal.
        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Equal("not wanted", request.Refusal);
        Assert.Equal("the good copy", File.ReadAllText(path));
        Assert.Equal(["pack.zip"], Folder());
    }

    /// <summary>A streamed check that keeps what it was shown.</summary>
    private sealed class Seen : IStreamedBodyCheck
    {
        public MemoryStream Bytes { get; } = new();

        public string? CheckedPath { get; private set; }

        public string? Verdict { get; init; }

        /// <summary>
        /// Write copies the bytes, so the record does not depend on the caller's buffer afterwards.
        /// </summary>
        public void Take(ReadOnlyMemory<byte> bytes) => Bytes.Write(bytes.Span);

        /// <summary>
        /// Releases nothing, because the tests read Bytes and CheckedPath after the request is
        /// done.
        /// </summary>
        public void Dispose()
        {
        }

        /// <summary>
        /// The path is noted even when the body is accepted, so a null CheckedPath means no verdict
        /// was asked for.
        /// </summary>
        public string? Refusal(string path)
        {
            CheckedPath = path;
            return Verdict;
        }
    }
}
