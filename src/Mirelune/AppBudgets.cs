using Mirelune.Engine;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Graphics;

namespace Mirelune;

/// <summary>
/// The app's own limits on what comes from outside: its configuration document, skins, promotion
/// media and packs. Each is far above what real content needs and far below what would hurt the
/// device. The engine's generic limits (bodies, files, times, the log) are <see cref="InputBudgets"/>;
/// the README's "What the app accepts" lists both.
/// </summary>
internal sealed record AppBudgets
{
    private const long KiB = 1024;
    private const long MiB = 1024 * KiB;

    public static AppBudgets Default { get; } = new();

    /// <summary>The configuration document. The benchmark's 1,000-app document is about 0.6 MB.</summary>
    public long ConfigDocumentBytes { get; init; } = 4 * MiB;

    /// <summary>
    /// The entries of one list (or keys of one object) of the configuration document, counted
    /// before anything is built from it; the benchmark's document lists 1,000 promoted apps.
    /// </summary>
    public int ConfigListEntries { get; init; } = 10_000;

    /// <summary>The entries of all the document's lists and objects together.</summary>
    public int ConfigEntries { get; init; } = 250_000;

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

    /// <summary>One promotion video file; the engine's player is handed the same limit.</summary>
    public long PromoVideoBytes { get; init; } = 64 * MiB;

    /// <summary>One pack file; the largest real packs are a few hundred MB.</summary>
    public long PackBytes { get; init; } = 1024 * MiB;

    /// <summary>How many entries a pack's directory may list; real packs hold a few thousand files.</summary>
    public long PackEntries { get; init; } = 100_000;

    /// <summary>What a pack's entries may expand to in all; the check reads every one of them.</summary>
    public long PackExpandedBytes { get; init; } = 4L * 1024 * MiB;

    /// <summary>How long the check of a pack's entries may take, off the frame thread.</summary>
    public TimeSpan PackCheckTime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How many promoted apps, from the start of the list, the media cache fetches files for (the
    /// command line can change it). The promotion widgets show only apps whose files are there,
    /// so this bounds every list of promoted apps the app acts on.
    /// </summary>
    public int PromotedAppsFetched { get; init; } = 20;

    /// <summary>A server skin's decode: refused from its header when it declares more than <see cref="SkinMaxSide"/>.</summary>
    public ImageDecodeOptions SkinDecode => new() { MaxWidth = SkinMaxSide, MaxHeight = SkinMaxSide };

    /// <summary>A promotion image's decode for a place <paramref name="drawnWidth"/> by <paramref name="drawnHeight"/> canvas units large.</summary>
    /// <remarks>
    /// A picture is accepted up to four times the larger side it is drawn at (at least 512, at
    /// most <see cref="PromoImageMaxSide"/>): room for a sharp picture on a dense screen, and no
    /// 8192 px icon, whose decoding alone would take seconds.
    /// </remarks>
    public ImageDecodeOptions PromoImageDecode(int drawnWidth, int drawnHeight)
    {
        var side = (int)Math.Clamp(4L * Math.Max(drawnWidth, drawnHeight), 512, PromoImageMaxSide);
        return new()
        {
            MaxWidth = side,
            MaxHeight = side,
            TargetWidth = Math.Max(1, drawnWidth),
            TargetHeight = Math.Max(1, drawnHeight),
        };
    }

    /// <summary>
    /// The scans a promotion JPEG may have; a progressive one has about ten, and every scan is
    /// another pass over the whole picture.
    /// </summary>
    public int PromoImageScans { get; init; } = 64;

    /// <summary>How long a promotion picture's decode may take, off the frame thread; a slower one keeps its placeholder.</summary>
    public TimeSpan PromoImageDecodeTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The engine's limits with what the app knows better put in.</summary>
    public InputBudgets ForEngine(InputBudgets engine) => engine with { VideoFileBytes = PromoVideoBytes };

    /// <summary>The budgets the app runs with in <paramref name="runtime"/>: those the host registered, or the defaults.</summary>
    public static AppBudgets Of(EngineRuntime runtime) => runtime.Services.TryGet<AppBudgets>() ?? Default;
}
