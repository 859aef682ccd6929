using System.Net;
using System.Net.Sockets;
using System.Text;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;

namespace Mirelune.Engine.Tests.Hosting;

public sealed class SteppedHostTests
{
    [Fact]
    public async Task With_long_frames_app_time_waits_for_a_slow_answer_instead_of_running_out()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var answered = AnswerLate(listener, TimeSpan.FromSeconds(1));
        using var host = new SteppedHost(frameStep: 1f);

        var request = host.Runtime.Http.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

        // Thirty one-second frames: far more than the answer needs in app time, but not if each
        // frame waited only a few milliseconds of wall time for it.
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 30, maxWallSeconds: 60), "the answer came after the app's time ran out");
        Assert.Equal(HttpRequestResult.Success, request.Result);
        await answered;
    }

    /// <summary>Takes one request and answers it with a short 200 after <paramref name="delay"/>.</summary>
    private static async Task AnswerLate(TcpListener listener, TimeSpan delay)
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
                return;
            }
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        await Task.Delay(delay);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
    }
}
