namespace Mirelune.Engine.Diagnostics;

/// <summary>
/// Lets the failures of one thing that runs every frame (a component's frame step) reach the log
/// at most once a second: a step that throws in every frame must not write sixty lines a second.
/// </summary>
public sealed class FailureThrottle
{
    /// <summary>The least time between two lines, in seconds of app time.</summary>
    public const double IntervalSeconds = 1.0;

    private double lastLogged = double.NegativeInfinity;
    private int unsaid;

    /// <summary>Whether a failure at app time <paramref name="now"/> is logged, and how many were not since the last line.</summary>
    internal bool ShouldLog(double now, out int notLogged)
    {
        if (now - lastLogged >= IntervalSeconds)
        {
            lastLogged = now;
            notLogged = unsaid;
            unsaid = 0;
            return true;
        }
        unsaid++;
        notLogged = 0;
        return false;
    }
}
