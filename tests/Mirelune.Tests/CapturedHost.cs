using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;

namespace Mirelune.Tests;

/// <summary>
/// Where an app test starts: a stepped host, whose runtime starts with none of the app's
/// singletons and broadcasts set, and every log line of the test's flow captured from then on.
/// </summary>
internal sealed class CapturedHost : IDisposable
{
    public CapturedHost(string? dataFolder = null, float frameStep = 1f / 60f)
    {
        // Captured first, so what the host logs while it opens its folders is kept too.
        Log = Engine.Diagnostics.Log.Capture();
        Host = new SteppedHost(dataFolder, frameStep);
    }

    public SteppedHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public LogCapture Log { get; }

    public void Deconstruct(out SteppedHost host, out LogCapture log) => (host, log) = (Host, Log);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
