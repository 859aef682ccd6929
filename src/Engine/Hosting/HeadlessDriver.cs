using System.Diagnostics;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// Frames without a window at a fixed step. Paced, it keeps app time in step with the wall clock
/// (a headless run of the app); unpaced, frames follow each other at once (tests).
/// </summary>
public sealed class HeadlessDriver : IFrameDriver
{
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly bool paced;
    private double appTime;

    public HeadlessDriver(float frameStep = 1f / 60f, bool paced = true)
    {
        FrameStep = frameStep;
        this.paced = paced;
    }

    public float FrameStep { get; }

    public bool CloseRequested => false;

    public float BeginFrame()
    {
        appTime += FrameStep;
        return FrameStep;
    }

    public void Draw()
    {
    }

    public bool Capture(string path)
    {
        Log.Warning($"No window in a headless run: the picture '{path}' was not taken.");
        return false;
    }

    public void EndFrame()
    {
        if (!paced)
        {
            return;
        }
        var ahead = appTime - wall.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            // Between frames, like waiting for the display, not inside one.
#pragma warning disable RS0030 // a paced headless run sleeps between frames, as a window waits for the display
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
#pragma warning restore RS0030
        }
    }
}
