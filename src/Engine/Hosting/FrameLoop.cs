using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// Runs frames until the window closes, the app quits, the run time is over or the script has
/// finished; takes the pictures that the script and --screenshot ask for.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime runtime;
    private readonly IFrameDriver driver;
    private readonly double? runFor;
    private readonly ScriptRunner? script;
    private readonly string? finalScreenshot;

    public FrameLoop(EngineRuntime runtime, IFrameDriver driver, double? runFor = null, ScriptRunner? script = null, string? finalScreenshot = null)
    {
        this.runtime = runtime;
        this.driver = driver;
        this.runFor = runFor;
        this.script = script;
        this.finalScreenshot = finalScreenshot;
    }

    /// <summary>Runs to the end; the exit code is 0, or 1 when a script line failed.</summary>
    public int Run()
    {
        try
        {
            return RunFrames();
        }
        finally
        {
            script?.End();
        }
    }

    private int RunFrames()
    {
        runtime.MakeCurrent();
        var scriptEnded = false;
        while (true)
        {
            var delta = driver.BeginFrame();
            script?.RunDueLines(runtime);
            if (script is { Failed: true })
            {
                Log.Error(script.FailureMessage!);
                return 1;
            }

            var last = driver.CloseRequested
                || (runFor is { } limit && runtime.Clock.Time + delta + FrameClock.Tolerance >= limit)
                || (runFor is null && scriptEnded);
            scriptEnded = script is { Finished: true };

            var shots = script?.TakePendingShots() ?? [];
            runtime.RunFrame(delta, () =>
            {
                driver.Draw();
                foreach (var shot in shots)
                {
                    driver.Capture(shot);
                }
                if (last && finalScreenshot is not null)
                {
                    driver.Capture(finalScreenshot);
                }
            });
            driver.EndFrame();
            if (last)
            {
                return 0;
            }
        }
    }
}
