using Mirelune.Engine.Storage;
using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// The headless loop with a hand-stepped clock, for tests: forty seconds of app time cost no wall
/// time. While HTTP requests or background work are in flight, <see cref="RunUntil"/> waits up to
/// one frame's length of wall time for their results before each frame, so app time never runs
/// ahead of the network: a slow answer on a busy machine costs the app as much time as it would
/// in a window, however long the frame step.
/// </summary>
public sealed class SteppedHost : IDisposable
{
    private readonly bool ownsFolder;
    private readonly TimeSpan networkWait;

    /// <param name="resourcesFolder">Where textures such as "Skins/3" are loaded from; the app's own when null.</param>
    /// <param name="httpHandler">What HTTP goes through (a benchmark counts the bytes); sockets when null.</param>
    public SteppedHost(string? dataFolder = null, float frameStep = 1f / 60f, string? resourcesFolder = null, HttpMessageHandler? httpHandler = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "mirelune-test-" + Guid.NewGuid().ToString("N"));
        FrameStep = frameStep;
        // Steps shorter than 20 ms keep the 20 ms wait: app time then runs a little slower than the wall.
        networkWait = TimeSpan.FromSeconds(Math.Max(frameStep, 0.02));
        var paths = AppPaths.ForUser(DataFolder);
        if (resourcesFolder is not null)
        {
            paths = new AppPaths(paths.DataFolder, paths.PreferencesFile, resourcesFolder, paths.ApplicationDataPath);
        }
        Runtime = new EngineRuntime(paths, httpHandler: httpHandler);
    }

    public EngineRuntime Runtime { get; }

    public string DataFolder { get; }

    public float FrameStep { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.RunFrame(FrameStep);
        }
    }

    /// <summary>Runs frames until that much app time has passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Runtime.Clock.Time + seconds - FrameClock.Tolerance;
        while (Runtime.Clock.Time < end)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it did not within the app time or the wall
    /// time allowed. Network waits do not count against the app time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxAppSeconds = 60, double maxWallSeconds = 60)
    {
        var appEnd = Runtime.Clock.Time + maxAppSeconds;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (Runtime.Clock.Time >= appEnd || wall.Elapsed.TotalSeconds > maxWallSeconds)
            {
                return false;
            }
            if (Runtime.Http.InFlight > 0 || Runtime.MainThread.PendingWork > 0)
            {
                Runtime.MainThread.WaitForWork(networkWait);
            }
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}
