using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Budgets;

/// <summary>
/// Every limit the app puts on what comes from outside: servers, stored files, documents. Each
/// is far above what real content needs and far below what would hurt the device, so a hostile
/// or broken source can cost a failed request and a log line, never the memory, the disk, the
/// frame loop or the stored data. The README's "What the app accepts" lists the same values.
/// </summary>
public sealed record InputBudgets
{
    private const long KiB = 1024;
    private const long MiB = 1024 * KiB;

    public static InputBudgets Default { get; } = new();

    // Sizes of bodies that are held in memory.

    /// <summary>The configuration document. The benchmark's 1,000-app document is about 0.6 MB.</summary>
    public long ConfigDocumentBytes { get; init; } = 4 * MiB;

    /// <summary>The registration and reachability probe answers, which the app barely reads.</summary>
    public long SmallAnswerBytes { get; init; } = 64 * KiB;

    /// <summary>One server skin as sent (PNG); real skins are a few KB.</summary>
    public long SkinBytes { get; init; } = 1 * MiB;

    /// <summary>The widest and tallest skin image accepted; real skins are 64x64 or 64x32.</summary>
    public int SkinMaxSide { get; init; } = 1024;

    /// <summary>One promotion icon or banner as sent.</summary>
    public long PromoImageBytes { get; init; } = 8 * MiB;

    /// <summary>
    /// The widest and tallest promotion image accepted at all; below it, an icon or banner is
    /// decoded at most at the size it is drawn at (a JPEG straight at a smaller scale).
    /// </summary>
    public int PromoImageMaxSide { get; init; } = 8192;

    /// <summary>One promotion video file.</summary>
    public long PromoVideoBytes { get; init; } = 64 * MiB;

    /// <summary>The widest and tallest video frame the player decodes.</summary>
    public int VideoFrameMaxSide { get; init; } = 2048;

    /// <summary>A server skin's decode: refused from its header when it declares more than <see cref="SkinMaxSide"/>.</summary>
    public ImageDecodeOptions SkinDecode => new() { MaxWidth = SkinMaxSide, MaxHeight = SkinMaxSide };

    /// <summary>A promotion image's decode for a place <paramref name="drawnWidth"/> by <paramref name="drawnHeight"/> canvas units large.</summary>
    public ImageDecodeOptions PromoImageDecode(int drawnWidth, int drawnHeight) => new()
    {
        MaxWidth = PromoImageMaxSide,
        MaxHeight = PromoImageMaxSide,
        TargetWidth = Math.Max(1, drawnWidth),
        TargetHeight = Math.Max(1, drawnHeight),
    };

    // Sizes of what is written to disk.

    /// <summary>One pack file; the largest real packs are a few hundred MB.</summary>
    public long PackBytes { get; init; } = 1024 * MiB;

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

    /// <summary>The window of <see cref="MinTransferBytesPerSecond"/> (the command line can shorten it).</summary>
    public TimeSpan MinTransferRateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The whole of a small request (configuration, registration, probe, skins, promotion images).</summary>
    public TimeSpan SmallRequestDeadline { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How many redirects one request follows.</summary>
    public int MaxRedirects { get; init; } = 5;

    // Counts.

    /// <summary>
    /// How many promoted apps, from the start of the list, the media cache fetches files for (the
    /// command line can change it). The promotion widgets show only apps whose files are there,
    /// so this bounds every list of promoted apps the app acts on.
    /// </summary>
    public int PromotedAppsFetched { get; init; } = 20;

    // The log.

    /// <summary>A log line longer than this many characters is cut, with its full length said.</summary>
    public const int LogLineChars = 64 * 1024;
}
