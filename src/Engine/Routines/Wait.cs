namespace Mirelune.Engine.Routines;

/// <summary>The waits a routine can yield besides null (next frame) and a request.</summary>
public static class Wait
{
    /// <summary>Resume once that many seconds of app time have passed; 0 means the next frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume after the frame has been drawn.</summary>
    public static WaitEndOfFrame EndOfFrame { get; } = new();

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed record WaitSeconds(float Seconds);

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame()
    {
    }
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
