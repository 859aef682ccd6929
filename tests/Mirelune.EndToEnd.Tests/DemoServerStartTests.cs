/*
 * Starts a server process for each case and sends it a configuration fetch with a status query,
 * then a DELETE of the fault rules; the two status codes show whether the switches exist.
 */
using System.Net;

namespace Mirelune.EndToEnd.Tests;

/// <summary>The demo server as a process: a plain start has no test switches, --faults turns them on.</summary>
public sealed class DemoServerStartTests
{
    [Theory]
    [InlineData(false, HttpStatusCode.OK, HttpStatusCode.NotFound)]
    [InlineData(true, HttpStatusCode.InternalServerError, HttpStatusCode.OK)]
    public async Task Fault_switches_answer_only_with_the_faults_option(bool faults, HttpStatusCode withStatusQuery, HttpStatusCode clearingRules)
    {
        using var server = DemoServerProcess.Start(faults);
        using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };

        using var config = await client.GetAsync("config/mirelune.json?_status=500");
        using var clear = await client.DeleteAsync("_faults");

        // Compared as a pair, so a failure shows both codes.
        Assert.Equal((withStatusQuery, clearingRules), (config.StatusCode, clear.StatusCode));
    }
}
