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
