/*
 * Checks that requests carry the app name and version given to the runtime as their User-Agent,
 * and that an unfit name is refused at construction. The first test answers a real runtime's
 * request from a bare loopback listener and runs the frames by hand.
 */
using System.Net;
using System.Net.Sockets;
using Mirelune.Engine.Net;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Tests.Net;

public sealed class UserAgentTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Requests_name_the_app_and_version_the_runtime_was_made_for()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Started but not awaited yet: the request it waits for is sent further down, so awaiting
        // here would hang.
        var headers = OneAnswer.Give(listener);
        using var runtime = new EngineRuntime(AppPaths.ForUser(folder), "2.5", appName: "Tester");

        var request = runtime.Http.Get($"http://127.0.0.1:{port}/");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
            runtime.RunFrame(1f / 60f);
        }

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Contains("User-Agent: Tester/2.5\r\n", await headers, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_name_that_is_no_product_token_is_refused_when_the_runtime_is_made()
    {
        // A product token may not contain a space. Dispose is reached only if the constructor
        // wrongly succeeds.
        Assert.Throws<FormatException>(() => new EngineRuntime(AppPaths.ForUser(folder), "1.0", appName: "Two words").Dispose());
    }
}
