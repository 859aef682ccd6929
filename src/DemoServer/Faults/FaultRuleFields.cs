namespace Mirelune.DemoServer.Faults;

/// <summary>
/// A fault rule as posted to the switchboard: only the fields it names. Compiled JSON sets every
/// init-only property of a record, so reading a <see cref="FaultRule"/> directly would put 0 in
/// place of the defaults of the fields a rule leaves out.
/// </summary>
internal sealed class FaultRuleFields
{
    public int? Status { get; set; }

    public int? DelayMs { get; set; }

    public int? BytesPerSecond { get; set; }

    public long? CutAfterBytes { get; set; }

    public int? StallMs { get; set; }

    public int? Remaining { get; set; }

    /// <summary>The rule: the named fields over the defaults.</summary>
    public FaultRule ToRule()
    {
        var defaults = new FaultRule();
        return defaults with
        {
            Status = Status ?? defaults.Status,
            DelayMs = DelayMs ?? defaults.DelayMs,
            BytesPerSecond = BytesPerSecond ?? defaults.BytesPerSecond,
            CutAfterBytes = CutAfterBytes ?? defaults.CutAfterBytes,
            StallMs = StallMs ?? defaults.StallMs,
            Remaining = Remaining ?? defaults.Remaining,
        };
    }
}
