using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The demo content server as a process of its own on a fixed loopback port, so a test can stop
/// it in the middle of an app's run and bring it back on the same address. Faults are switched
/// on and off through its POST /_faults endpoint, as any outside client would; the process is
/// started with --faults, as a normal start has no such endpoint.
/// </summary>
internal sealed class DemoServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient control = new() { Timeout = TimeSpan.FromSeconds(10) };
    private AppProcess? process;

    private readonly bool faults;

    private DemoServerProcess(int port, bool faults)
    {
        Port = port;
        this.faults = faults;
    }

    public int Port { get; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>The address of the configuration document, for the app's --config-url.</summary>
    public string ConfigUrl => new Uri(BaseAddress, "config/mirelune.json").ToString();

    /// <summary>Starts the server process; <paramref name="faults"/> false starts it as a user would, without its test switches.</summary>
    public static DemoServerProcess Start(bool faults = true)
    {
        var server = new DemoServerProcess(FreePort(), faults);
        server.Restart();
        return server;
    }

    /// <summary>Starts the server (again) on its port and waits until it listens.</summary>
    public void Restart()
    {
        if (process is { HasExited: false })
        {
            throw new InvalidOperationException("The demo server is already running.");
        }
        process?.Dispose();
        process = AppProcess.Start("Mirelune.DemoServer.dll", [.. (string[])["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)], .. faults ? ["--faults"] : Array.Empty<string>()]);
        if (!process.WaitForOutput("Demo server listening on", StartTimeout))
        {
            var said = process.Output;
            process.Kill();
            throw new InvalidOperationException($"The demo server did not start on port {Port}:\n{said}");
        }
    }

    /// <summary>Kills the server process: connections drop and the port stops answering.</summary>
    public void Stop() => process?.Kill();

    /// <summary>Sets a fault rule for a path prefix; <paramref name="rule"/> holds the rule's fields (status, delayMs, cutAfterBytes, ...).</summary>
    public void SetFault(string pathPrefix, object rule)
    {
        var fields = System.Text.Json.JsonSerializer.SerializeToNode(rule)!.AsObject();
        fields["path"] = pathPrefix;
#pragma warning disable RS0030 // a synchronous helper's request to the server's process; this thread runs nothing meanwhile
        using var answer = control.PostAsJsonAsync(new Uri(BaseAddress, "_faults"), fields).GetAwaiter().GetResult();
#pragma warning restore RS0030
#pragma warning disable RS0030 // the answer has come, so its body is at hand
        Assert.True(answer.IsSuccessStatusCode, $"the fault rule for '{pathPrefix}' was refused: {answer.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
#pragma warning restore RS0030
    }

    /// <summary>The bytes the server serves at a path, fetched by the test itself.</summary>
#pragma warning disable RS0030 // a synchronous helper's request to the server's process; this thread runs nothing meanwhile
    public byte[] Fetch(string path) => control.GetByteArrayAsync(new Uri(BaseAddress, path)).GetAwaiter().GetResult();
#pragma warning restore RS0030

    public void Dispose()
    {
        process?.Dispose();
        control.Dispose();
    }

    /// <summary>A loopback port that nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
