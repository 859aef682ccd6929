/*
 * Drives the `_status`, `_delay`, `_slow`, `_stall` and `_cut` query switches over HTTP, alone and
 * combined, and checks what the client receives. Each test starts its own server with faults, so
 * no rule or count carries over. Bodies from "demo/bytes/N" are compared with
 * TestServer.PatternBytes, which shows both how many bytes arrived and that they are the right
 * ones. Tests of broken or stalled bodies ask for headers first, because a buffered read would
 * fail or hang before anything could be checked.
 */
using System.Net;

namespace Mirelune.DemoServer.Tests;

/// <summary>Faults picked by the request's own query string.</summary>
public sealed class QueryFaultTests
{
    /// <summary>
    /// The last case has no endpoint behind it: 502 instead of 404 shows that the switch also wins
    /// over a failed route lookup.
    /// </summary>
    [Theory]
    [InlineData("health", 500)]
    [InlineData("health", 404)]
    [InlineData("probe", 503)]
    [InlineData("demo/bytes/10", 429)]
    [InlineData("no/such/route", 502)]
    public async Task Status_replaces_the_endpoint_answer(string path, int status)
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await host.Client.GetAsync($"{path}?_status={status}");

        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        Assert.Contains(status.ToString(), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// HTTP allows no body with 204, 205 or 304, so the status text that other codes carry must be
    /// left out here. The last case adds pacing, which has to cope with having nothing to send.
    /// </summary>
    [Theory]
    [InlineData("_status=204", 204)]
    [InlineData("_status=205", 205)]
    [InlineData("_status=304", 304)]
    [InlineData("_status=204&_slow=1000", 204)]
    public async Task Status_that_forbids_a_body_is_answered_without_one(string faults, int status)
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await host.Client.GetAsync($"health?{faults}");

        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each switch runs alone and then all three together; none may lose, repeat or reorder a byte
    /// of the 10000.
    /// </summary>
    [Theory]
    [InlineData("_delay=300")]
    [InlineData("_slow=40000")]
    [InlineData("_stall=300")]
    [InlineData("_delay=100&_slow=40000&_stall=100")]
    public async Task Slowed_responses_still_arrive_complete(string faults)
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await host.Client.GetAsync($"demo/bytes/10000?{faults}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(10000, response.Content.Headers.ContentLength);
        Assert.Equal(TestServer.PatternBytes(10000), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Stall_sends_headers_and_the_first_half_before_going_quiet()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        // Returning at the headers is essential: a buffered GetAsync would wait for the stalled
        // second half until the client timed out.
        using var response = await host.Client.GetAsync("demo/bytes/1000?_stall=600000", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var firstHalf = new byte[500];
        // Throws if the stream ends before 500 bytes, half of the 1000 promised. The stalled rest
        // is never read; disposal abandons it.
        await body.ReadExactlyAsync(firstHalf);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(TestServer.PatternBytes(500), firstHalf);
    }

    /// <summary>
    /// Cuts run from no byte at all up to 9999, one short of the full body. In the combined cases
    /// 3000 and 7000 lie on either side of the halfway point, 5000, so a cut is tried both before
    /// and after the place where a stall sets in.
    /// </summary>
    [Theory]
    [InlineData("_cut=0", 0)]
    [InlineData("_cut=1", 1)]
    [InlineData("_cut=4096", 4096)]
    [InlineData("_cut=9999", 9999)]
    [InlineData("_cut=3000&_slow=40000", 3000)]
    [InlineData("_cut=3000&_stall=100&_delay=100", 3000)]
    [InlineData("_cut=7000&_stall=100", 7000)]
    public async Task Cut_promises_the_full_length_then_breaks_off_after_the_given_bytes(string faults, int arriving)
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await host.Client.GetAsync($"demo/bytes/10000?{faults}", HttpCompletionOption.ResponseHeadersRead);
        // The helper returns the break as a value instead of throwing it, so the bytes that came
        // before it can be checked too.
        var (received, error) = await TestServer.ReadUntilEndOrBreakAsync(response);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(10000, response.Content.Headers.ContentLength);
        // A null error would mean the body ended cleanly, which a client could take for a complete
        // download.
        Assert.NotNull(error);
        Assert.Equal(TestServer.PatternBytes(arriving), received);
    }

    [Fact]
    public async Task Cut_makes_a_buffered_download_fail()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        // GetByteArrayAsync reads to the promised length, so a short body surfaces as an exception
        // and not as a 100-byte array.
        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.GetByteArrayAsync("demo/bytes/10000?_cut=100"));
    }

    [Fact]
    public async Task Cut_beyond_the_body_leaves_it_whole()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        // The boundary case: a cut at 100 of a 100-byte body has nothing left to withhold, so the
        // download succeeds.
        Assert.Equal(TestServer.PatternBytes(100), await host.Client.GetByteArrayAsync("demo/bytes/100?_cut=100"));
    }

    [Fact]
    public async Task Status_and_cut_combine_into_a_broken_error_page()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await host.Client.GetAsync("health?_status=500&_cut=5", HttpCompletionOption.ResponseHeadersRead);
        var (received, error) = await TestServer.ReadUntilEndOrBreakAsync(response);

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.NotNull(error);
        Assert.Equal(5, received.Length);
        // The header promises more than the 5 bytes received, so the error page was truncated and
        // not merely short.
        Assert.True(response.Content.Headers.ContentLength > 5);
    }

    [Fact]
    public async Task Post_bodies_survive_a_slowed_response()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        // The fields are sent as b, then a, while the echo lists a first; the expected text below
        // is therefore not in sending order.
        using var form = new FormUrlEncodedContent([new("b", "2"), new("a", "1")]);

        using var response = await host.Client.PostAsync("demo/echo-form?_delay=50&_slow=1000", form);

        Assert.Equal("a=1\nb=2\n", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The cases cover text, the numbers just outside 100 to 599, a negative, a fraction, an empty
    /// value and a number too large for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("_status=abc")]
    [InlineData("_status=99")]
    [InlineData("_status=600")]
    [InlineData("_delay=-5")]
    [InlineData("_slow=1.5")]
    [InlineData("_cut=")]
    [InlineData("_stall=99999999999")]
    public async Task Unreadable_switches_are_refused_rather_than_ignored(string faults)
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await host.Client.GetAsync($"health?{faults}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // "ok" is the normal health answer, so this shows the endpoint's own text was not sent
        // under the 400.
        Assert.NotEqual("ok", await response.Content.ReadAsStringAsync());
    }
}
