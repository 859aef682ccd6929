/*
 * Drives the engine's HTTP service against a local demo server and checks how a request ends, in
 * its result, error text, body and the files it leaves. Query parameters such as _status, _cut,
 * _stall, _delay and _slow make the server misbehave on demand. Most tests start a request through
 * Http and hand it to Finish, which steps the host until the request is done, since results are
 * delivered only while frames run. File tests write below Downloads and then list that folder, so
 * a leftover partial file fails them as surely as a wrong result.
 */
using System.Net;
using System.Net.Sockets;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;

namespace Mirelune.Engine.Tests.Net;

public sealed class HttpTests : IClassFixture<DemoServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates this fixture once for the class and disposes it itself, so Dispose here leaves
    /// it alone.
    /// </summary>
    private readonly DemoServerFixture server;
    /// <summary>
    /// xUnit constructs the class anew for each test, so a setting changed on this host's service,
    /// such as IdleTimeout, does not reach the next test.
    /// </summary>
    private readonly SteppedHost host = new();

    public HttpTests(DemoServerFixture server) => this.server = server;

    public void Dispose() => host.Dispose();

    private HttpService Http => host.Runtime.Http;

    /// <summary>
    /// Creating a directory that exists just returns it, so a test can read this repeatedly, and
    /// the folder is there before the first download.
    /// </summary>
    private string Downloads => Directory.CreateDirectory(Path.Combine(host.Runtime.Paths.DataFolder, "downloads")).FullName;

    /// <summary>
    /// Steps frames rather than blocking, because a blocked thread would never deliver the result.
    /// The generous app-time limit leaves the 30 wall-clock seconds as the practical bound on a
    /// hang.
    /// </summary>
    private HttpRequest Finish(HttpRequest request)
    {
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 30), $"{request.Url} did not finish");
        // IsDone and Result have to change together: a finished request that still reads
        // InProgress fails here for each caller.
        Assert.NotEqual(HttpRequestResult.InProgress, request.Result);
        return request;
    }

    /// <summary>
    /// The body expected from demo/bytes: index 250 holds 250, index 251 starts again at 0. As 251
    /// divides no power of two, a lost or repeated buffer shows up as a shift: index 4096 holds 80,
    /// not 0.
    /// </summary>
    private static byte[] Pattern(int count) => Enumerable.Range(0, count).Select(i => (byte)(i % 251)).ToArray();

    [Fact]
    public void A_200_answer_gives_the_body_as_bytes_and_text()
    {
        var bytes = Finish(Http.Get(server.Url("demo/bytes/100000")));
        var text = Finish(Http.Get(server.Url("health")));

        Assert.Equal(HttpRequestResult.Success, bytes.Result);
        Assert.True(bytes.Succeeded);
        Assert.False(bytes.IsHttpError);
        Assert.Null(bytes.Error);
        Assert.Equal(200, bytes.ResponseCode);
        Assert.Equal(Pattern(100000), bytes.Bytes);
        Assert.Equal(1f, bytes.Progress);
        Assert.Equal(100000, bytes.BytesReceived);
        Assert.Equal("ok", text.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void An_error_status_is_a_protocol_error_that_keeps_the_body(int status)
    {
        var request = Finish(Http.Get(server.Url($"demo/bytes/10?_status={status}")));

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(), request.Error);
        // The text is the server's fault message, not the ten bytes the path asks for, so an error
        // answer's own body stays readable.
        Assert.Equal($"fault injected: status {status}\n", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves an address
        // where nothing accepts, which gives a refusal without waiting for a timeout.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = Finish(Http.Get($"http://127.0.0.1:{port}/health"));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsHttpError);
        // No HTTP answer ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    /// <summary>
    /// The first address does not parse, the second parses but has another scheme. Both must end as
    /// a finished request, not as an exception from Get.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void An_address_that_is_not_http_is_a_connection_error(string url)
    {
        var request = Finish(Http.Get(url));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// The cuts fall before any of the 200,000 bytes, early in the body and well into it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(150000)]
    public void A_body_cut_short_is_a_connection_error(int sent)
    {
        var request = Finish(Http.Get(server.Url($"demo/bytes/200000?_cut={sent}")));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsHttpError);
        // What did arrive is dropped: even after 150,000 bytes a caller sees no partial body.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_body_that_goes_quiet_for_longer_than_the_idle_timeout_is_a_connection_error()
    {
        Http.IdleTimeout = TimeSpan.FromMilliseconds(300);

        var request = Finish(Http.Get(server.Url("demo/bytes/1000?_stall=20000")));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        // Naming the timeout sets this apart from a dropped connection, which gives the same
        // result value.
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Abort_ends_a_request_as_a_connection_error()
    {
        var request = Http.Get(server.Url("demo/bytes/1000?_delay=20000"));

        // Aborted while the server still holds back its answer, so there is no status or body that
        // could decide the outcome instead.
        request.Abort();
        Finish(request);

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Disposing_the_service_cuts_every_transfer_still_running_and_returns_once_their_files_are_settled()
    {
        // One still waiting for its answer, one halfway through a body that has gone quiet, one to
        // a file with no validators (its part goes) and one with them (its part is kept for a resume).
        var waiting = Http.Get(server.Url("demo/bytes/1000?_delay=20000"));
        var quiet = Http.Get(server.Url("demo/bytes/1000?_stall=20000"));
        // Both file transfers are slowed so that they are still unfinished when the service is
        // disposed.
        var file = Http.GetFile(server.Url("demo/bytes/100000?_slow=1000"), Path.Combine(Downloads, "slow.bin"));
        var resumable = Http.GetFile(server.Url("demo/zip/100000?_slow=1000"), Path.Combine(Downloads, "slow.zip"));
        // The bodies of all but the first have begun: all four are under way.
        Assert.True(host.RunUntil(() => quiet.BytesReceived > 0 && file.BytesReceived > 0 && resumable.BytesReceived > 0, maxAppSeconds: 3600, maxWallSeconds: 20), "the transfers never began");

        Http.Dispose();
        // What a quit leaves on disk: nothing is written, moved or removed after this.
        var settled = Listing();

        // The transfers are cut by now, but their requests learn of it through frames, so the host
        // is stepped even after the service is gone.
        foreach (var request in new[] { waiting, quiet, file, resumable })
        {
            Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 3600, maxWallSeconds: 5), $"{request.Url} was still running");
            Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        }
        // Neither final name appears: slow.bin leaves nothing, while slow.zip leaves its part and
        // the validators a resume needs.
        Assert.Equal(["slow.zip.download", "slow.zip.download.validators"], settled);
        // Listed again after the frames above, to show that delivering the results touched no
        // file.
        Assert.Equal(settled, Listing());

        // Directory order is not guaranteed, so names are sorted ordinally to make the two
        // listings comparable.
        string[] Listing() => [.. Directory.GetFiles(Downloads).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
    }

    [Fact]
    public void GetTexture_of_bytes_that_are_no_image_is_a_data_processing_error_and_no_http_error()
    {
        var request = Finish(Http.GetTexture(server.Url("demo/bytes/500")));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        // The exchange itself worked, with status 200; only decoding failed, so IsHttpError stays
        // false.
        Assert.False(request.IsHttpError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Texture);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    /// <summary>
    /// The status is judged before the content: this body is no image either, yet the result is
    /// ProtocolError and not DataProcessingError.
    /// </summary>
    [Fact]
    public void GetTexture_of_an_error_status_is_a_protocol_error()
    {
        var request = Finish(Http.GetTexture(server.Url("demo/bytes/500?_status=404")));

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
    }

    [Fact]
    public void GetFile_writes_the_whole_body_on_success()
    {
        var path = Path.Combine(Downloads, "pack.mcworld");

        var request = Finish(Http.GetFile(server.Url("demo/bytes/300000"), path));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(path, request.FilePath);
        Assert.Equal(Pattern(300000), File.ReadAllBytes(path));
        // The target is the only file left, so the temporary part has been moved or removed by the
        // time the request is done.
        Assert.Equal([path], Directory.GetFiles(Downloads));
    }

    /// <summary>
    /// A cut body and two error statuses fail at different stages, but none may replace the earlier
    /// file. The cut one leaves no part because demo/bytes sends no validators to resume with.
    /// </summary>
    [Theory]
    [InlineData("demo/bytes/300000?_cut=100000", HttpRequestResult.ConnectionError)]
    [InlineData("demo/bytes/300000?_status=404", HttpRequestResult.ProtocolError)]
    [InlineData("demo/bytes/300000?_status=500", HttpRequestResult.ProtocolError)]
    public void GetFile_that_fails_keeps_the_earlier_file_and_leaves_nothing_else(string pathAndQuery, HttpRequestResult expected)
    {
        var path = Path.Combine(Downloads, "pack.mcworld");
        File.WriteAllText(path, "the earlier download");

        var request = Finish(Http.GetFile(server.Url(pathAndQuery), path));

        Assert.Equal(expected, request.Result);
        Assert.Equal("the earlier download", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Downloads));
    }

    [Fact]
    public void GetFile_that_fails_without_an_earlier_file_writes_none()
    {
        var path = Path.Combine(Downloads, "pack.mcworld");

        Finish(Http.GetFile(server.Url("demo/bytes/300000?_cut=1000"), path));

        Assert.Empty(Directory.GetFiles(Downloads));
    }

    [Fact]
    public void GetFile_to_a_path_that_cannot_be_written_still_completes_as_a_data_processing_error()
    {
        // A null character is illegal in a .NET path, so opening the file fails whatever the
        // platform or permissions.
        var request = Finish(Http.GetFile(server.Url("demo/bytes/1000"), Path.Combine(Downloads, "bad\0name")));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.False(request.IsHttpError);
        // The failure must also release the request's place in the count, or InFlight would stay
        // above zero for good.
        Assert.Equal(0, Http.InFlight);
    }

    [Fact]
    public void PostForm_reaches_the_server_with_its_fields()
    {
        // The values hold '&', '=' and a non-ASCII letter. Sent unescaped, the '&' would end
        // app_name early and start a new field.
        var request = Finish(Http.PostForm(server.Url("demo/echo-form"),
        [
            new("device_id", "abc123"),
            new("app_name", "Mirelune & friends"),
            new("note", "ü=1"),
        ]));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        // The echo lists fields by name, not in the order sent: device_id went first but comes
        // back second.
        Assert.Equal("app_name=Mirelune & friends\ndevice_id=abc123\nnote=ü=1\n", request.Text);
    }

    [Fact]
    public void A_result_reaches_the_request_only_when_a_frame_runs()
    {
        var request = Http.Get(server.Url("health"));

        // The answer has come back and waits for the main thread, but no frame has run yet.
        Assert.True(host.Runtime.MainThread.WaitForWork(TimeSpan.FromSeconds(30)));
        // An answer that is back but not delivered still counts as in flight, so game code never
        // sees a request change in the middle of a frame.
        Assert.False(request.IsDone);
        Assert.Equal(HttpRequestResult.InProgress, request.Result);
        Assert.Equal(1, Http.InFlight);

        // A single frame is enough to deliver the waiting result and lower the count.
        host.Step();

        Assert.True(request.IsDone);
        Assert.Equal("ok", request.Text);
        Assert.Equal(0, Http.InFlight);
    }
}
