namespace Mirelune.Platform;

public enum GallerySaveStatus
{
    /// <summary>The file was written.</summary>
    Saved,

    /// <summary>There was nothing to save; nothing was tried.</summary>
    Refused,

    /// <summary>The save was tried and did not happen (bad name, no permission, disk full).</summary>
    Failed,
}

/// <summary>How a save to the gallery ended: where the file went, or why it did not.</summary>
public sealed record GallerySaveResult(GallerySaveStatus Status, string? FilePath = null, string? Error = null);
