/*
 * Checks DemoContentServer.RequestCount, which other tests also poll to learn that a request has
 * reached the server. Requests go out through the test client and the counts are then read
 * directly from the server object. The count is kept per path, without the query, and includes
 * requests that a fault or a missing route answers.
 */
using System.Net;
using Mirelune.DemoServer.Faults;

namespace Mirelune.DemoServer.Tests;

public sealed class RequestCountTests
{
    [Fact]
    public async Task Counts_each_path_on_its_own_ignoring_the_query()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        await host.Client.GetStringAsync("health");
        await host.Client.GetStringAsync("health?x=1");
        await host.Client.GetStringAsync("demo/text?value=a");

        Assert.Equal(2, host.Server.RequestCount("/health"));
        Assert.Equal(1, host.Server.RequestCount("/demo/text"));
        // A path nobody asked for reads as zero, and "/demo" gains nothing from the request to
        // "/demo/text" beneath it.
        Assert.Equal(0, host.Server.RequestCount("/probe"));
        Assert.Equal(0, host.Server.RequestCount("/demo"));
    }

    [Fact]
    public async Task Faulted_and_unrouted_requests_still_count()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/probe", new FaultRule { Status = 500 });

        using var faulted = await host.Client.GetAsync("probe");
        // Only the headers are awaited, since buffering the cut body would throw before the counts
        // are read.
        using var cut = await host.Client.GetAsync("demo/bytes/100?_cut=1", HttpCompletionOption.ResponseHeadersRead);
        using var missing = await host.Client.GetAsync("nowhere");

        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal(1, host.Server.RequestCount("/probe"));
        Assert.Equal(1, host.Server.RequestCount("/demo/bytes/100"));
        Assert.Equal(1, host.Server.RequestCount("/nowhere"));
    }

    [Fact]
    public async Task Concurrent_requests_are_all_counted()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        // All 64 answers are in before the count is read, so a lower number can only mean lost
        // increments.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => host.Client.GetStringAsync("health")));

        Assert.Equal(64, host.Server.RequestCount("/health"));
    }
}
