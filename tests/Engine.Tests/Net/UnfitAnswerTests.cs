using System.Text;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;
using Mirelune.Hostile;

namespace Mirelune.Engine.Tests.Net;

/// <summary>
/// A file download against a host whose answers are legal bytes that do not fit the request, or
/// validators that cannot be kept: each ends once, with its reason, and nothing is stored that
/// will not be read back as it was.
/// </summary>
public sealed class UnfitAnswerTests : IDisposable
{
    private readonly LogCapture log = Log.Capture();
    private readonly HostileServer hostile = new();
    private readonly SteppedHost host = new();
    private readonly string path;

    public UnfitAnswerTests() =>
        path = Path.Combine(Directory.CreateDirectory(Path.Combine(host.Runtime.Paths.DataFolder, "downloads")).FullName, "pack.zip");

    public void Dispose()
    {
        host.Dispose();
        hostile.Dispose();
        log.Dispose();
    }

    private HttpRequest Fetch(string route)
    {
        var request = host.Runtime.Http.GetFile(hostile.Url(route), path);
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 30), $"{route} did not finish");
        return request;
    }

    private string[] Folder() => [.. Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];

    private static byte[] Body(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    public static TheoryData<string, string> Answers => new()
    {
        // the answer to a plain GET, the start of the reason it is refused
        { "200 with a range whose total is not the body's", "the host's answer does not fit what was asked: a whole body came with the range \"bytes 0-999/20000000\"" },
        { "200 with a range that starts past byte 0", "the host's answer does not fit what was asked: a whole body came with the range \"bytes 500-1499/2000\"" },
        { "200 with a range of another piece of the same total", "the host's answer does not fit what was asked: a whole body came with the range \"bytes 0-99/1000\"" },
        { "206 whose total the body does not reach", "the host's answer does not fit what was asked: it declares 9,000,000 bytes in all and the file came to 5,000,000" },
    };

    /// <summary>Once, with a reason: a refused answer is never asked for again in the same request, and nothing of it stays.</summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_that_does_not_fit_what_was_asked_fails_once_with_its_reason(string answer, string reason)
    {
        var route = "/pack";
        if (answer.StartsWith("206", StringComparison.Ordinal))
        {
            // A trusted part of 4 MiB and more, cut by the host; then the rest comes short of its stated total.
            var whole = Body(9_000_000);
            hostile.Serve(route, HostileAnswer.CutAfter(whole, 4_600_000, ("ETag", "\"v1\"")));
            Assert.Equal(HttpRequestResult.ConnectionError, Fetch(route).Result);
            var kept = new FileInfo(path + ".download").Length;
            hostile.Serve(route, HostileAnswer.With(whole[(int)kept..5_000_000], 206, ("ETag", "\"v1\""), ("Content-Range", $"bytes {kept}-8999999/9000000")));
        }
        else
        {
            var body = Body(1000);
            var range = answer.Contains("total is not", StringComparison.Ordinal) ? "bytes 0-999/20000000"
                : answer.Contains("past byte 0", StringComparison.Ordinal) ? "bytes 500-1499/2000"
                : "bytes 0-99/1000";
            hostile.Serve(route, HostileAnswer.With(body, 200, ("Content-Range", range)));
        }
        var before = hostile.Hits(route);

        var request = Fetch(route);

        Assert.True(request.Result == HttpRequestResult.DataProcessingError, $"{request.Result}: {request.Error}");
        Assert.StartsWith(reason, request.Refusal, StringComparison.Ordinal);
        Assert.Equal(before + 1, hostile.Hits(route));
        Assert.Empty(Folder());
    }

    public static TheoryData<string, bool> ETags => new()
    {
        // the ETag the host sends, whether it is kept and sent back
        { "\"" + new string('a', 8000) + "\"", false },
        { "\"caf\u00e9-\u00fc\u00df-\u00ff\"", true },
        { "W/\"weak\"", true },
    };

    /// <summary>
    /// Validators are stored only when they will be read back, and then byte for byte (Latin-1 as
    /// they came); ones over the sidecar's budget make the next request unconditional, said once.
    /// </summary>
    [Theory]
    [MemberData(nameof(ETags))]
    public void Validators_are_kept_only_when_they_come_back_byte_for_byte(string etag, bool kept)
    {
        hostile.Serve("/pack", HostileAnswer.With(Body(5000), 200, ("ETag", etag)));

        Assert.True(Fetch("/pack").Succeeded);
        Fetch("/pack");

        var sidecar = FileValidators.SidecarOf(path);
        Assert.Equal(kept, File.Exists(sidecar));
        var second = hostile.Heads("/pack")[1];
        if (kept)
        {
            Assert.Equal("ETag: " + etag + "\n", Encoding.Latin1.GetString(File.ReadAllBytes(sidecar)));
            Assert.Contains("If-None-Match: " + etag + "\r\n", second, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain("If-None-Match", second, StringComparison.Ordinal);
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith($"The host's validators for '{path}' are 8,009 bytes", StringComparison.Ordinal)));
        }
    }
}
