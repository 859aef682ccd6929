using System.Net;
using System.Net.Sockets;

namespace Mirelune.DemoServer;

/// <summary>
/// The demo server as the app starts it, without holding up its window: the loopback port is
/// bound and listening at once, so the address is known and a request made early waits in the
/// socket's queue instead of being refused; Kestrel starts on a background task when
/// <see cref="Serve"/> is called (the window calls it once its first frame is on screen).
/// </summary>
public sealed class BackgroundDemoServer : IDisposable
{
    private readonly Socket listening;
    private readonly TaskCompletionSource<DemoContentServer> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private bool serving;
    private bool disposed;
    private DemoContentServer? running;

    private BackgroundDemoServer(Socket listening)
    {
        this.listening = listening;
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listening.LocalEndPoint!).Port}/");
    }

    /// <summary>Root of the server, with a trailing slash, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// The running server; faulted if it could not start, cancelled if it was disposed before its
    /// start was over.
    /// </summary>
    public Task<DemoContentServer> Started => started.Task;

    /// <summary>Binds the port and starts serving at once.</summary>
    public static BackgroundDemoServer Start()
    {
        var server = Bind();
        server.Serve();
        return server;
    }

    /// <summary>Binds the port and listens; nothing is served until <see cref="Serve"/>.</summary>
    public static BackgroundDemoServer Bind()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new BackgroundDemoServer(socket);
    }

    /// <summary>Starts Kestrel on the bound socket, on a background task; once, and not after disposal.</summary>
    public void Serve()
    {
        lock (gate)
        {
            if (serving || disposed)
            {
                return;
            }
            serving = true;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var server = await DemoContentServer.StartAsync(listening).ConfigureAwait(false);
                bool keep;
                lock (gate)
                {
                    keep = !disposed;
                    running = keep ? server : null;
                }
                if (keep)
                {
                    started.TrySetResult(server);
                }
                else
                {
                    await server.DisposeAsync().ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                listening.Dispose();
                bool report;
                lock (gate)
                {
                    report = !disposed;
                }
                if (report)
                {
                    started.TrySetException(ex);
                }
            }
        });
    }

    /// <summary>
    /// Stops the server and frees the port. A server that runs is stopped before this returns; one
    /// still starting is not waited for (the app is closing): the port is freed now and the server
    /// stops as soon as its start is over.
    /// </summary>
    public void Dispose()
    {
        DemoContentServer? toStop;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            toStop = running;
        }
        if (toStop is not null)
        {
            toStop.Dispose();
            return;
        }
        listening.Dispose();
        started.TrySetCanceled();
    }
}
