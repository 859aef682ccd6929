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
        if (runFor is { } end)
        {
            runtime.Frames.WakeAt(end); // a window asleep wakes for its last frame
        }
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
            var drawn = false;
            runtime.RunFrame(delta, () =>
            {
                var changed = driver.ShouldDraw(runtime);
                if (!changed && shots.Count == 0 && !(last && finalScreenshot is not null))
                {
                    return;
                }
                driver.Draw();
                drawn = true;
                foreach (var shot in shots)
                {
                    driver.Capture(shot);
                }
                if (last && finalScreenshot is not null)
                {
                    driver.Capture(finalScreenshot);
                }
            });
            if (script is not null)
            {
                // Its next line, or the frame after its end, is due whether or not anything changed.
                runtime.Frames.WakeAt(script.Finished ? runtime.Clock.Time : script.ResumeAt);
            }
            if (last && !drawn)
            {
                return 0; // nothing to show, and no sleep after the end
            }
            driver.EndFrame();
            if (last)
            {
                return 0;
            }
        }
    }
}
