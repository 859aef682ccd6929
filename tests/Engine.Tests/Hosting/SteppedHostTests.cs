using System.Net;
using System.Net.Sockets;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Net;
using Mirelune.Engine.Tests.Net;

namespace Mirelune.Engine.Tests.Hosting;

public sealed class SteppedHostTests
{
    [Fact]
    public async Task With_long_frames_app_time_waits_for_a_slow_answer_instead_of_running_out()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var answered = OneAnswer.Give(listener, TimeSpan.FromSeconds(1));
        using var host = new SteppedHost(frameStep: 1f);

        var request = host.Runtime.Http.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

        // Thirty one-second frames: far more than the answer needs in app time, but not if each
        // frame waited only a few milliseconds of wall time for it.
        Assert.True(host.RunUntil(() => request.IsDone, maxAppSeconds: 30, maxWallSeconds: 60), "the answer came after the app's time ran out");
        Assert.Equal(HttpRequestResult.Success, request.Result);
        await answered;
    }
}
