using System.Net;
using System.Net.Sockets;

namespace Mirelune.DemoServer;

/// <summary>
/// The demo server as the app starts it, without holding up its window: the loopback port is
/// bound and listening at once, so the address is known and a request made early waits in the
/// socket's queue instead of being refused, while Kestrel starts on a background task.
/// </summary>
public sealed class BackgroundDemoServer : IDisposable
{
    private BackgroundDemoServer(Uri baseAddress, Task<DemoContentServer> started)
    {
        BaseAddress = baseAddress;
        Started = started;
    }

    /// <summary>Root of the server, with a trailing slash, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The running server; faulted if it could not start.</summary>
    public Task<DemoContentServer> Started { get; }

    public static BackgroundDemoServer Start()
    {
        var listening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listening.Listen(512);
        }
        catch
        {
            listening.Dispose();
            throw;
        }
        var port = ((IPEndPoint)listening.LocalEndPoint!).Port;
        var started = Task.Run(async () =>
        {
            try
            {
                return await DemoContentServer.StartAsync(listening).ConfigureAwait(false);
            }
            catch
            {
                listening.Dispose();
                throw;
            }
        });
        return new BackgroundDemoServer(new Uri($"http://127.0.0.1:{port}/"), started);
    }

    /// <summary>Waits for the start to end and stops the server; a failed start has nothing to stop.</summary>
    public void Dispose()
    {
        try
        {
#pragma warning disable RS0030 // a synchronous Dispose lets the start end before stopping; the start runs on the pool and never needs this thread
            Started.GetAwaiter().GetResult().Dispose();
#pragma warning restore RS0030
        }
        catch (Exception) when (Started.IsFaulted)
        {
            // Reported where the start failed.
        }
    }
}
