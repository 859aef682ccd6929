using System.Net;
using System.Net.Sockets;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Platform;
using Mirelune.Scene;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Config;

/// <summary>The SDK node as the app builds it, and ways to run its one fetch to the end.</summary>
internal static class SdkTestScene
{
    /// <summary>The fetch routine's last line; every path writes it.</summary>
    public const string FetchEnded = "data ";

    public static ZelvanSdkManager Build(EngineRuntime runtime, string configUrl, string builtIn = "")
    {
        var sdk = SdkManagersBuilder.Build(runtime, AppSettings.ForServer(new Uri("http://127.0.0.1/")) with { ConfigUrl = configUrl });
        sdk.DefaultDataString = builtIn;
        return sdk;
    }

    public static void RunFetch(SteppedHost host, LogCapture capture) =>
        Assert.True(host.RunUntil(() => capture.Contains(FetchEnded)), "the configuration fetch did not end");

    /// <summary>The same, for a runtime driven by hand (one whose app version a test chooses).</summary>
    public static void RunFetch(EngineRuntime runtime, LogCapture capture)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!capture.Contains(FetchEnded))
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), "the configuration fetch did not end");
            if (runtime.Http.InFlight > 0)
            {
                runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            }
            runtime.RunFrame(1f / 60f);
        }
    }

    /// <summary>A loopback port that nothing listens on, so a connection to it is refused.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>Stands in for the browser, which cannot be opened here; it only records the links.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
