namespace Mirelune.Engine.Timing;

/// <summary>
/// The one clock that the frame loop, routines and delayed calls read. The host advances it:
/// by measured time in the window, by a fixed step in headless runs and tests.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds that the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of app time since start, at the beginning of the current frame.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// How close to a due time counts as reached. Waits are given in float seconds and frame times
    /// add up in float steps, so 0.3f is 0.30000001 s; a microsecond is far below any frame and
    /// far above those rounding errors, so a wait of 0.3 s at 0.1 s frames ends after three frames.
    /// </summary>
    public const double Tolerance = 1e-6;

    /// <summary>Whether app time has reached <paramref name="due"/>, within <see cref="Tolerance"/>.</summary>
    public bool HasReached(double due) => Time + Tolerance >= due;

    internal void Advance(float deltaTime)
    {
        if (deltaTime < 0 || float.IsNaN(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), "A frame cannot go back in time.");
        }
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
