using System.Net.Sockets;
using System.Text;

namespace Mirelune.Engine.Tests.Net;

/// <summary>A loopback listener's one exchange: read a request's head, answer a short 200.</summary>
internal static class OneAnswer
{
    /// <summary>Takes one request and answers it after <paramref name="delay"/>; gives the request's head.</summary>
    public static async Task<string> Give(TcpListener listener, TimeSpan delay = default)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                break;
            }
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        await Task.Delay(delay);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        return head.ToString();
    }
}
