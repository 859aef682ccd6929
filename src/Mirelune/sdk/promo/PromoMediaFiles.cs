using System.Diagnostics.CodeAnalysis;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;

namespace Mirelune.Sdk;

/// <summary>
/// Where a promoted app's cached media lie: the data folder, "/", then the entry's appname, its
/// name field for the medium and the medium's extension, joined with nothing in between. Both
/// the media cache and the widgets build names here, so they always agree.
/// </summary>
internal static class PromoMediaFiles
{
    public static string Extension(PromoMedium medium) => medium == PromoMedium.Video ? ".mp4" : ".jpg";

    public static string? NameField(ZvCrossPromoAsset entry, PromoMedium medium) => medium switch
    {
        PromoMedium.Video => entry.appvideoname,
        PromoMedium.Banner => entry.appbannername,
        _ => entry.appiconname,
    };

    /// <summary>
    /// The file of the entry's medium. The name comes from the remote document, so one that would
    /// put the file anywhere but directly in the data folder (a path separator, and with it any
    /// "..", or a rooted name) is refused with a log line, and false is returned; any other name
    /// is made one that every platform takes (<see cref="SafeFileName"/>): a name too long or with
    /// characters Windows refuses gets a shortened, marked file of its own.
    /// </summary>
    public static bool TryGetPath(string dataFolder, ZvCrossPromoAsset entry, PromoMedium medium, [NotNullWhen(true)] out string? path)
    {
        var name = (entry.appname ?? "") + (NameField(entry, medium) ?? "") + Extension(medium);
        path = SafeFileName.TryMake(name, out var safe, out _) ? dataFolder + "/" + safe : null;
        if (path is null || !LiesDirectlyIn(dataFolder, path))
        {
            Log.Warning($"The {medium.ToString().ToLowerInvariant()} file name '{name}' of a promoted app was refused: it would lie outside the data folder.");
            path = null;
            return false;
        }
        return true;
    }

    private static bool LiesDirectlyIn(string folder, string path)
    {
        try
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(path));
            return parent is not null && string.Equals(
                Path.TrimEndingDirectorySeparator(parent),
                Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)),
                OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
