namespace Mirelune.Engine.Graphics;

/// <summary>
/// What one decode may take and what it should give. Zero means "no limit of the caller's own"
/// for the maximums and "the image's own size" for the target.
/// </summary>
public readonly record struct ImageDecodeOptions
{
    /// <summary>An image whose header declares a wider picture is refused before any pixel is decoded.</summary>
    public int MaxWidth { get; init; }

    /// <summary>An image whose header declares a taller picture is refused before any pixel is decoded.</summary>
    public int MaxHeight { get; init; }

    /// <summary>
    /// The decoded texture is at most this wide: a larger picture is made smaller, its aspect kept
    /// (never larger than it is).
    /// </summary>
    public int TargetWidth { get; init; }

    /// <summary>The decoded texture is at most this tall; see <see cref="TargetWidth"/>.</summary>
    public int TargetHeight { get; init; }

    /// <summary>Why an image of this declared size is refused; null when it is allowed.</summary>
    public string? Refusal(ImageHeader header)
    {
        if ((MaxWidth > 0 && header.Width > MaxWidth) || (MaxHeight > 0 && header.Height > MaxHeight))
        {
            return $"the image declares {header.Width}x{header.Height} pixels, more than the {Limit(MaxWidth)}x{Limit(MaxHeight)} allowed";
        }
        return null;
    }

    /// <summary>The size the decoded texture gets: the image's own, or smaller to fit the target.</summary>
    internal (int Width, int Height) SizeFor(int width, int height)
    {
        var scale = Math.Min(1.0, Math.Min(Fit(TargetWidth, width), Fit(TargetHeight, height)));
        return scale >= 1.0
            ? (width, height)
            : (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private static double Fit(int target, int size) => target > 0 ? (double)target / size : 1.0;

    private static string Limit(int max) => max > 0 ? max.ToString(System.Globalization.CultureInfo.InvariantCulture) : "any";
}
