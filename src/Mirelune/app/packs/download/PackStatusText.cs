using System.Globalization;

namespace Mirelune.Packs.Download;

/// <summary>The words a pack row shows for a state and a size: "1.2 of 4.0 MB · 3.1 MB/s · 1 s left", "Checking", "Failed: no connection".</summary>
internal static class PackStatusText
{
    private const double KiB = 1024;
    private const double MiB = 1024 * KiB;
    private const double GiB = 1024 * MiB;

    public static string For(PackState state) => state.Phase switch
    {
        PackPhase.Waiting => "Waiting",
        PackPhase.Downloading => Downloading(state),
        PackPhase.Checking => "Checking",
        PackPhase.Stored => "Stored",
        PackPhase.Unchanged => "Unchanged",
        _ => "Failed: " + (state.Reason ?? "unknown reason"),
    };

    /// <summary>A size as people read it: "812 B", "3.4 KB", "48.0 MB", "1.25 GB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < (long)KiB => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < (long)MiB => (bytes / KiB).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        < (long)GiB => (bytes / MiB).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / GiB).ToString("0.00", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>The time a transfer still needs: "12 s left", "3 min left", "2 h left".</summary>
    public static string TimeLeft(double seconds) => seconds switch
    {
        < 1 => "under 1 s left",
        < 100 => Math.Ceiling(seconds).ToString(CultureInfo.InvariantCulture) + " s left",
        < 100 * 60 => Math.Ceiling(seconds / 60).ToString(CultureInfo.InvariantCulture) + " min left",
        _ => Math.Ceiling(seconds / 3600).ToString(CultureInfo.InvariantCulture) + " h left",
    };

    /// <summary>"16.7 of 48.0 MB", or "812.0 KB of 48.0 MB" when the two need different units: short enough for a narrow row.</summary>
    private static string Of(long received, long total)
    {
        var (soFar, whole) = (Size(received), Size(total));
        var unit = whole[(whole.LastIndexOf(' ') + 1)..];
        return soFar.EndsWith(" " + unit, StringComparison.Ordinal) ? $"{soFar[..^(unit.Length + 1)]} of {whole}" : $"{soFar} of {whole}";
    }

    private static string Downloading(PackState state)
    {
        var parts = new List<string>(3)
        {
            state.Total is { } total and > 0 ? Of(state.Received, total) : Size(state.Received),
        };
        if (state.BytesPerSecond > 0)
        {
            parts.Add(Size((long)state.BytesPerSecond) + "/s");
            if (state.Total is { } whole && whole >= state.Received)
            {
                parts.Add(TimeLeft((whole - state.Received) / state.BytesPerSecond));
            }
        }
        return string.Join(" \u00b7 ", parts);
    }
}
