namespace Mirelune.DemoServer.Faults;

/// <summary>
/// How to spoil a response. The defaults leave it alone, so a rule names only what should go
/// wrong; several faults combine (a delay, then a slow body cut short, for instance).
/// </summary>
public sealed record FaultRule
{
    /// <summary>Answer this status with a short text body in place of the endpoint; 0 lets the endpoint answer.</summary>
    public int Status { get; init; }

    /// <summary>Wait this long before the response headers go out.</summary>
    public int DelayMs { get; init; }

    /// <summary>Send the body at this rate; 0 sends it at full speed.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>
    /// Announce the full Content-Length, send only this many body bytes, then drop the connection;
    /// -1 sends the whole body.
    /// </summary>
    public long CutAfterBytes { get; init; } = -1;

    /// <summary>Send the headers and the first half of the body, then go quiet this long before the rest.</summary>
    public int StallMs { get; init; }

    /// <summary>How many requests a rule set on the server applies to before it removes itself; -1 until cleared.</summary>
    public int Remaining { get; init; } = -1;

    /// <summary>Whether the rule does anything to a response; a rule with only a count left does not.</summary>
    internal bool ChangesResponse => Status != 0 || DelayMs > 0 || ShapesBody;

    /// <summary>Whether the body has to be held back and sent by the fault switches instead of by the endpoint.</summary>
    internal bool ShapesBody => BytesPerSecond > 0 || CutAfterBytes >= 0 || StallMs > 0;

    /// <summary>Why the rule cannot be applied, or null when it can.</summary>
    internal string? Problem() =>
        Status != 0 && Status is < 200 or > 599 ? "status must be 0 or between 200 and 599"
        : DelayMs < 0 ? "delayMs must not be negative"
        : BytesPerSecond < 0 ? "bytesPerSecond must not be negative"
        : CutAfterBytes < -1 ? "cutAfterBytes must be -1 or more"
        : StallMs < 0 ? "stallMs must not be negative"
        : Remaining is 0 or < -1 ? "remaining must be -1 or more than 0"
        : null;
}
