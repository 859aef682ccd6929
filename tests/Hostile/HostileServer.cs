using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirelune.Hostile;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that answers as a hostile or broken host would: endless
/// bodies, trickles, lying lengths, redirects anywhere. Each path is given its answer with
/// <see cref="Serve"/>, the others by <see cref="Fallback"/> (404 without one); every connection
/// is closed after one answer. Raw sockets, so nothing between it and the app smooths an answer over.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, HostileAnswer> answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Path, string Head)> heads = new();

    public HostileServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The answer to a path nothing was served at (say, the honest host's), or null for a 404.</summary>
    public Func<string, HostileAnswer?>? Fallback { get; init; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public HostileServer Serve(string path, HostileAnswer answer)
    {
        answers[path] = answer;
        return this;
    }

    /// <summary>How many requests reached <paramref name="path"/>.</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    /// <summary>The heads of the requests that reached <paramref name="path"/>, in order, each byte one character.</summary>
    public string[] Heads(string path) => [.. heads.Where(h => h.Path == path).Select(h => h.Head)];

    /// <summary>How many requests reached paths that start with <paramref name="prefix"/>.</summary>
    public int HitsUnder(string prefix) => hits.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(p => p.Value);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = AnswerAsync(client);
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, head) = await ReadRequestAsync(stream);
                if (path is null)
                {
                    return;
                }
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                heads.Enqueue((path, head));
                var answer = answers.GetValueOrDefault(path) ?? Fallback?.Invoke(path) ?? HostileAnswer.Status(404);
                await answer.WriteAsync(stream, stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The app hung up on a body it refused: that is the point.
            }
        }
    }

    private static async Task<(string? Path, string Head)> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await stream.ReadAsync(buffer) == 0)
            {
                return (null, "");
            }
            head.Append((char)buffer[0]);
        }
        var requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        if (requestLine.Length < 2)
        {
            return (null, "");
        }
        var target = requestLine[1];
        var query = target.IndexOf('?');
        return (query < 0 ? target : target[..query], head.ToString());
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}

/// <summary>One answer of <see cref="HostileServer"/>: a status, headers, and a body written by <see cref="Body"/>.</summary>
internal sealed record HostileAnswer(int Code, IReadOnlyList<(string Name, string Value)> Headers, Func<Stream, CancellationToken, Task> Body)
{
    public static HostileAnswer Status(int code) => Bytes([], code);

    public static HostileAnswer Bytes(byte[] body, int code = 200, string type = "application/octet-stream") =>
        new(code, [("Content-Type", type), ("Content-Length", body.Length.ToString())], (s, t) => s.WriteAsync(body, t).AsTask());

    public static HostileAnswer Text(string body, int code = 200) => Bytes(Encoding.UTF8.GetBytes(body), code, "text/html");

    /// <summary>A body that never ends (no length, the connection stays open); zeros, or <paramref name="chunk"/> over and over.</summary>
    public static HostileAnswer Endless(byte[]? chunk = null) => new(200, [("Content-Type", "application/octet-stream")], async (s, t) =>
    {
        var block = chunk ?? new byte[64 * 1024];
        while (true)
        {
            await s.WriteAsync(block, t);
        }
    });

    /// <summary>A body that starts with <paramref name="start"/> and then goes on for ever with zeros.</summary>
    public static HostileAnswer EndlessAfter(byte[] start) => new(200, [("Content-Type", "application/octet-stream")], async (s, t) =>
    {
        await s.WriteAsync(start, t);
        var block = new byte[64 * 1024];
        while (true)
        {
            await s.WriteAsync(block, t);
        }
    });

    /// <summary>One byte every <paramref name="every"/>, of a body declared <paramref name="declared"/> bytes long.</summary>
    public static HostileAnswer Trickle(TimeSpan every, long declared = 1_000_000) => new(200, [("Content-Type", "application/octet-stream"), ("Content-Length", declared.ToString())], async (s, t) =>
    {
        for (long i = 0; i < declared; i++)
        {
            await s.WriteAsync(new byte[] { (byte)'x' }, t);
            await s.FlushAsync(t);
            await Task.Delay(every, t);
        }
    });

    /// <summary>Headers that declare <paramref name="declared"/> bytes, and then a body that does not stop at them.</summary>
    public static HostileAnswer Declared(long declared) => new(200, [("Content-Type", "application/octet-stream"), ("Content-Length", declared.ToString())], async (s, t) =>
    {
        var block = new byte[64 * 1024];
        while (true)
        {
            await s.WriteAsync(block, t);
        }
    });

    /// <summary>A body sent with extra headers (say, a range or validators).</summary>
    public static HostileAnswer With(byte[] body, int code, params (string Name, string Value)[] headers) =>
        new(code, [("Content-Type", "application/octet-stream"), ("Content-Length", body.Length.ToString()), .. headers], (s, t) => s.WriteAsync(body, t).AsTask());

    /// <summary>The first <paramref name="sent"/> bytes of a body declared whole, then a closed connection.</summary>
    public static HostileAnswer CutAfter(byte[] body, int sent, params (string Name, string Value)[] headers) =>
        new(200, [("Content-Type", "application/octet-stream"), ("Content-Length", body.Length.ToString()), .. headers], (s, t) => s.WriteAsync(body.AsMemory(0, sent), t).AsTask());

    public static HostileAnswer Redirect(string location, int code = 302) => new(code, [("Location", location), ("Content-Length", "0")], (_, _) => Task.CompletedTask);

    public async Task WriteAsync(Stream stream, CancellationToken cancel)
    {
        var head = new StringBuilder($"HTTP/1.1 {Code} {(HttpStatusCode)Code}\r\nConnection: close\r\n");
        foreach (var (name, value) in Headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("\r\n");
        // Latin-1: a header may carry any byte, as a hostile host's would.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), cancel);
        await Body(stream, cancel);
        await stream.FlushAsync(cancel);
    }
}
