/*
 * Checks a demo server whose port is bound before anything serves it: early requests must wait and
 * be answered, and disposal must free the port. After Bind, the server answers nothing until Serve
 * is called, while Start needs no second call. BaseAddress can be used straight after either, and
 * the Started task tells how the start ended. The tests on disposal take a failed request as the
 * sign that the port is free.
 */
using System.Net;
using System.Net.Sockets;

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
    public async Task A_request_made_before_serving_waits_for_it_and_is_answered()
    {
        using var server = BackgroundDemoServer.Bind();
        // Its continuations run asynchronously, so completing it cannot run the rest of the test
        // inside the connect callback, before the stream is returned.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var handler = new SocketsHttpHandler
        {
            // The bound socket takes the connection into its queue before anything serves it.
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                connected.TrySetResult();
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var client = new HttpClient(handler) { BaseAddress = server.BaseAddress };

        var early = client.GetAsync("health");
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // This proves something only because the connection is known to exist: an unconnected
        // request would be unfinished too.
        Assert.False(early.IsCompleted, "answered before the server was asked to serve");
        server.Serve();

        using var response = await early;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Disposed_before_or_while_it_starts_it_frees_the_port_at_once_and_reports_no_failure(bool serving)
    {
        var server = BackgroundDemoServer.Bind();
        if (serving)
        {
            server.Serve();
        }
        server.Dispose();

        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("health"));
        // Disposal races with the start, so a cancelled and a completed start both pass; a faulted
        // or still pending one fails.
        Assert.True(server.Started.IsCanceled || server.Started.IsCompletedSuccessfully, $"the start ended {server.Started.Status}");
    }

    [Fact]
    public async Task Disposing_stops_it_and_frees_the_port()
    {
        Uri address;
        using (var server = BackgroundDemoServer.Start())
        {
            // Waiting here makes this the case of a fully started server, unlike the test above.
            address = server.BaseAddress;
            await server.Started;
        }

        using var client = new HttpClient { BaseAddress = address };
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("health"));
    }
}
