using System.Net;

namespace Mirelune.DemoServer.Tests;

public sealed class BackgroundDemoServerTests
{
    [Fact]
    public async Task A_request_sent_before_the_server_runs_waits_in_the_socket_and_is_answered()
    {
        using var server = BackgroundDemoServer.Start();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        // Sent at once, while Kestrel is still starting: the bound socket holds the connection.
        using var response = await client.GetAsync("health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(server.BaseAddress, (await server.Started).BaseAddress);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
    }

    [Fact]
    public async Task Disposing_stops_it_and_frees_the_port()
    {
        Uri address;
        using (var server = BackgroundDemoServer.Start())
        {
            address = server.BaseAddress;
            await server.Started;
        }

        using var client = new HttpClient { BaseAddress = address };
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("health"));
    }
}
