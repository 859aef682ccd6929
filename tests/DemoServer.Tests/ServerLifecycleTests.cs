/*
 * Covers a server's life from binding a port to stopping, along with its basic endpoints and
 * content passed in by the caller. Each test gets a host from TestServer, uses its client for
 * requests and its Server for the address, counts and stopping. The stop tests call StopAsync
 * themselves while the host is still in scope, then look at what the client sees.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mirelune.DemoServer.Tests;

public sealed class ServerLifecycleTests
{
    [Fact]
    public async Task Listens_on_loopback_on_a_port_the_os_chose()
    {
        await using var host = await TestServer.StartAsync();

        Assert.Equal("127.0.0.1", host.Server.BaseAddress.Host);
        // Port 0 only asks the system for a free port; the address must report the one actually
        // bound.
        Assert.NotEqual(0, host.Server.BaseAddress.Port);
        // A root path lets the client resolve "health" to "/health".
        Assert.Equal("/", host.Server.BaseAddress.AbsolutePath);
    }

    [Fact]
    public async Task Two_servers_on_port_zero_get_different_ports()
    {
        // Both servers stay up until the test ends, so the system cannot hand the first one's port
        // to the second.
        await using var first = await TestServer.StartAsync();
        await using var second = await TestServer.StartAsync();

        Assert.NotEqual(first.Server.BaseAddress.Port, second.Server.BaseAddress.Port);
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        await using var host = await TestServer.StartAsync();

        using var response = await host.Client.GetAsync("health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Probe_answers_an_html_page()
    {
        await using var host = await TestServer.StartAsync();

        using var response = await host.Client.GetAsync("probe");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<html", await response.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Content_groups_passed_in_are_served_and_faulted_like_built_in_endpoints()
    {
        await using var host = await TestServer.StartWithFaultsAsync(new GreetingContent());

        Assert.Equal("hello", await host.Client.GetStringAsync("greeting"));
        // The switch needs no support from GreetingContent, whose handler only returns text.
        using var failed = await host.Client.GetAsync("greeting?_status=503");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
    }

    [Fact]
    public async Task Stopped_server_refuses_connections_and_a_second_stop_is_harmless()
    {
        await using var host = await TestServer.StartAsync();
        await host.Server.StopAsync();
        await host.Server.StopAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.GetAsync("health"));
    }

    [Fact]
    public async Task Stop_does_not_wait_for_a_request_held_by_a_fault()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        // Left un-awaited on purpose: the answer is held back while the test stops the server.
        var held = host.Client.GetAsync("health?_delay=600000");
        // Stopping before the request has arrived would prove nothing. The count rises on arrival,
        // not on completion, so it can be polled while the answer is still delayed.
        while (host.Server.RequestCount("/health") == 0)
        {
            await Task.Delay(10);
        }

        await host.Server.StopAsync();

        // The stop breaks the connection, so the client gets an error instead of the delayed
        // answer.
        await Assert.ThrowsAsync<HttpRequestException>(() => held);
    }

    /// <summary>
    /// The smallest possible content group, with one route that the built-in content does not
    /// supply to this test.
    /// </summary>
    private sealed class GreetingContent : IDemoContent
    {
        public void Map(IEndpointRouteBuilder routes) => routes.MapGet("/greeting", () => Results.Text("hello"));
    }
}
