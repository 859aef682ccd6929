namespace Mirelune.Packs.Download;

/// <summary>Where one pack of a download is.</summary>
internal enum PackPhase
{
    Waiting,
    Downloading,
    Checking,
    Stored,
    Unchanged,
    Failed,
}

/// <summary>
/// One pack's progress as its row shows it: the bytes so far of the total (when the host or the
/// catalogue said it), the recent speed, and for a failure the reason a person can act on.
/// </summary>
internal readonly record struct PackState(PackPhase Phase, long Received = 0, long? Total = null, double BytesPerSecond = 0, string? Reason = null)
{
    public static PackState Failed(string reason) => new(PackPhase.Failed, Reason: reason);
}
