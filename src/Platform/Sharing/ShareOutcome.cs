namespace Mirelune.Platform;

/// <summary>What became of a share request, as the share sheet reports it.</summary>
public enum ShareOutcome
{
    NotShared,
    Shared,
}
