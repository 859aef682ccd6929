/*
 * Checks that the fault switches take effect on a server started with faults and do nothing on a
 * normally started one. The first test starts DemoContentServer the normal way, either directly or
 * through BackgroundDemoServer, and compares answers with and without switches. The second starts
 * through TestServer.StartWithFaultsAsync and tries both a query switch and a rule posted to
 * "_faults". Both tests send real HTTP requests to a server of their own.
 */
using System.Net;
using System.Net.Http.Json;

namespace Mirelune.DemoServer.Tests;

/// <summary>Fault injection is there only on a server started with it; a normal start has no test switches.</summary>
public sealed class FaultSwitchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_normal_start_answers_fault_queries_as_plain_queries_and_has_no_fault_endpoint(bool asTheAppStartsIt)
    {
        // Just one of the two owners is non-null, so one server runs per case and its owner
        // disposes it; `server` below only borrows it.
        using var background = asTheAppStartsIt ? BackgroundDemoServer.Start() : null;
        await using var plain = asTheAppStartsIt ? null : await DemoContentServer.StartAsync();
        var server = plain ?? await background!.Started;
        // Should the server obey the 600000 delay below, this timeout fails the test.
        using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

        using var plainConfig = await client.GetAsync(DemoContentServer.ConfigPath);
        foreach (var query in new[] { "?_status=500", "?_delay=600000", "?_cut=1", "?_status=oops" })
        {
            using var answer = await client.GetAsync(DemoContentServer.ConfigPath + query);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(await plainConfig.Content.ReadAsByteArrayAsync(), await answer.Content.ReadAsByteArrayAsync());
        }

        using var set = await client.PostAsJsonAsync("_faults", new { path = "/", status = 500 });
        using var clear = await client.DeleteAsync("_faults");
        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (set.StatusCode, clear.StatusCode));
        using var health = await client.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // Without faults the property throws instead of handing back an empty rule set.
        Assert.Throws<InvalidOperationException>(() => server.Faults);
    }

    [Fact]
    public async Task A_start_with_faults_obeys_the_query_and_the_fault_endpoint()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var failed = await host.Client.GetAsync(DemoContentServer.ConfigPath + "?_status=500");
        // The rule must be in place before the health request goes out.
        using var set = await host.Client.PostAsJsonAsync("_faults", new { path = "/health", status = 503 });
        using var health = await host.Client.GetAsync("health");

        Assert.Equal((HttpStatusCode.InternalServerError, HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable), (failed.StatusCode, set.StatusCode, health.StatusCode));
    }
}
