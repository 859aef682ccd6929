/*
 * Checks over real HTTP what three demo endpoints answer: patterned bytes, echoed text and an
 * echoed form. A test starts its own TestServer, sends one request through that server's client,
 * and compares status and body with values worked out in the test. No state passes between tests,
 * so they can run in any order.
 */
using System.Net;

namespace Mirelune.DemoServer.Tests;

public sealed class HttpTestContentTests
{
    /// <summary>
    /// The pattern is index modulo 251, so 251 bytes make exactly one cycle (0 to 250), while
    /// 300,000 bytes make 1,195 cycles and 55 bytes more, which shows up chunks lost or swapped in
    /// a long body. Zero must still announce a length of 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(251)]
    [InlineData(300_000)]
    public async Task Bytes_endpoint_sends_the_pattern_with_its_length(int count)
    {
        await using var host = await TestServer.StartAsync();

        using var response = await host.Client.GetAsync($"demo/bytes/{count}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(count, response.Content.Headers.ContentLength);
        Assert.Equal(TestServer.PatternBytes(count), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// 67108865 is 64 MiB plus one byte. Both values must reach the endpoint and get 400, not the
    /// 404 of an unmatched route.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("67108865")]
    public async Task Bytes_endpoint_refuses_counts_out_of_range(string count)
    {
        await using var host = await TestServer.StartAsync();

        using var response = await host.Client.GetAsync($"demo/bytes/{count}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The encoded text goes into the URL untouched, so %26 is needed: a bare &amp; would end the
    /// value after "two words".
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two%20words%26more", "two words&more")]
    [InlineData("%C3%A9t%C3%A9%20%E2%9C%93", "été ✓")]
    [InlineData("", "")]
    public async Task Text_endpoint_echoes_the_value(string encoded, string expected)
    {
        await using var host = await TestServer.StartAsync();

        Assert.Equal(expected, await host.Client.GetStringAsync($"demo/text?value={encoded}"));
    }

    [Fact]
    public async Task Form_echo_lists_fields_sorted_by_key_keeping_repeated_values_in_order()
    {
        await using var host = await TestServer.StartAsync();
        using var form = new FormUrlEncodedContent(
        [
            new("zeta", "last"),
            new("alpha", "a b&c=d"),
            new("mid", "1"),
            new("mid", "2"),
            new("empty", ""),
        ]);

        using var response = await host.Client.PostAsync("demo/echo-form", form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Values come back decoded, so the & and = inside alpha's value are literal. Only keys are
        // sorted: mid=1 stays ahead of mid=2 as posted, and the last line ends in a newline too.
        Assert.Equal("alpha=a b&c=d\nempty=\nmid=1\nmid=2\nzeta=last\n", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Form_echo_refuses_a_body_that_is_not_a_form()
    {
        await using var host = await TestServer.StartAsync();
        using var json = new StringContent("{\"a\":1}", System.Text.Encoding.UTF8, "application/json");

        using var response = await host.Client.PostAsync("demo/echo-form", json);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
    }
}
