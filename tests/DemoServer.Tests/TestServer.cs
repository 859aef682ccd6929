namespace Mirelune.DemoServer.Tests;

/// <summary>A demo server on a free port with a client pointed at it; each test starts its own so rules never leak.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private TestServer(DemoContentServer server)
    {
        Server = server;
        // Generous, so a hung response fails the test instead of hanging the run.
        Client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public DemoContentServer Server { get; }

    public HttpClient Client { get; }

    public static async Task<TestServer> StartAsync(params IDemoContent[] content) =>
        new(await DemoContentServer.StartAsync(content));

    /// <summary>The same with fault injection on, for the tests that make the server fail.</summary>
    public static async Task<TestServer> StartWithFaultsAsync(params IDemoContent[] content) =>
        new(await DemoContentServer.StartWithFaultsAsync(content));

    /// <summary>The body /demo/bytes/{count} promises.</summary>
    public static byte[] PatternBytes(int count) => Enumerable.Range(0, count).Select(i => (byte)(i % 251)).ToArray();

    /// <summary>Reads a body until it ends or breaks, returning what arrived and the error, if any.</summary>
    public static async Task<(byte[] Received, Exception? Error)> ReadUntilEndOrBreakAsync(HttpResponseMessage response)
    {
        using var received = new MemoryStream();
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
            return (received.ToArray(), null);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (received.ToArray(), e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
