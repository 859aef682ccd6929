namespace Mirelune.Engine.Budgets;

/// <summary>
/// The engine's limits on what comes from outside: HTTP bodies, stored files, decoded video, the
/// log. Each is far above what real content needs and far below what would hurt the device, so a
/// hostile or broken source can cost a failed request and a log line, never the memory, the disk,
/// the frame loop or the stored data. An app hands its own values for what it knows better (an
/// app's content has budgets of its own, which it passes with each request).
/// </summary>
public sealed record InputBudgets
{
    private const long KiB = 1024;
    private const long MiB = 1024 * KiB;

    public static InputBudgets Default { get; } = new();

    // Sizes of bodies that are held in memory or written to disk, when a request names none.

    /// <summary>A body held in memory (a GET's or a form POST's answer).</summary>
    public long BodyBytes { get; init; } = 4 * MiB;

    /// <summary>A picture fetched into a texture, as sent.</summary>
    public long PictureBytes { get; init; } = 8 * MiB;

    /// <summary>A body streamed to a file.</summary>
    public long FileBytes { get; init; } = 1024 * MiB;

    // Video.

    /// <summary>A video file the player opens.</summary>
    public long VideoFileBytes { get; init; } = 64 * MiB;

    /// <summary>The widest and tallest video frame the player decodes.</summary>
    public int VideoFrameMaxSide { get; init; } = 2048;

    // Disk.

    /// <summary>What a download always leaves free in the data folder's file system.</summary>
    public long FreeSpaceMarginBytes { get; init; } = 64 * MiB;

    /// <summary>preferences.json as read at start; it holds the cached document and a few numbers.</summary>
    public long PreferencesFileBytes { get; init; } = 32 * MiB;

    /// <summary>One text value of the preference store, in characters (the cached document is the largest).</summary>
    public int PreferenceTextChars { get; init; } = 28 * (int)MiB;

    // Times.

    /// <summary>A request that receives nothing for this long fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Together with <see cref="MinTransferRateWindow"/>: a request that receives less than this
    /// many bytes a second, averaged over the window, fails, so a trickle never holds a screen.
    /// </summary>
    public long MinTransferBytesPerSecond { get; init; } = 1 * KiB;

    /// <summary>The window of <see cref="MinTransferBytesPerSecond"/>.</summary>
    public TimeSpan MinTransferRateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The whole of a small request (a body held in memory, when its budget says so).</summary>
    public TimeSpan SmallRequestDeadline { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How many redirects one request follows.</summary>
    public int MaxRedirects { get; init; } = 5;

    // The log cuts its own lines: see Diagnostics.Log.MaxLineChars.
}
