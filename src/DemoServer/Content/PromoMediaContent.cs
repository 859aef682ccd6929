using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Mirelune.DemoServer.Export;
using Mirelune.DemoServer.Media;
using Mirelune.Files;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// The promoted apps' media that the configuration document points at:
/// GET /promo/videos/{app}.mp4, /promo/banners/{app}.jpg and /promo/icons/{app}.jpg, where {app}
/// is the app's slug ("pixel-pets"). Every file is drawn by our own code the first time it is
/// asked for and kept, since the same name always gives the same picture: in a file of the
/// temporary folder, as a static host keeps its files, not in the server's memory (a few videos
/// are megabytes that an app holding the server would carry for as long as it runs). The
/// exported content holds the files of every app that the configuration document promotes.
/// </summary>
internal sealed partial class PromoMediaContent : IDemoContent, IExportableContent
{
    /// <summary>Files kept at most; names beyond it are drawn again on every request, never hoarded.</summary>
    private const int MaxCached = 64;

    private const int MaxSlugLength = 64;

    // Shared by every server in the process: the files never change and videos take a moment to draw.
    private static readonly ConcurrentDictionary<string, Lazy<StaticBody>> Cache = new();

    // Files nobody wrote for this long are left over from other builds' content.
    private static readonly TimeSpan KeptFor = TimeSpan.FromDays(1);

    private static readonly Lazy<string> Folder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "mirelune-demo-media");
        RemoveOld(folder);
        return folder;
    });

    private static readonly MediaKind Video = new("promo/videos/", ".mp4", "video/mp4", slug => PromoMedia.Video(slug));
    private static readonly MediaKind Banner = new("promo/banners/", ".jpg", "image/jpeg", PromoMedia.Banner);
    private static readonly MediaKind Icon = new("promo/icons/", ".jpg", "image/jpeg", PromoMedia.Icon);

    public void Map(IEndpointRouteBuilder routes)
    {
        foreach (var kind in (MediaKind[])[Video, Banner, Icon])
        {
            routes.MapGet("/" + kind.Folder + "{app}" + kind.Extension, (string app) => Serve(kind, app));
        }
    }

    /// <summary>What the configuration document links to for each app: its video, banner video, banner and icon.</summary>
    public IEnumerable<ExportFile> Files(Uri baseAddress) =>
        ConfigDocument.PromotedAppSlugs().SelectMany(slug => (ExportFile[])
        [
            Export(Video, slug),
            Export(Video, slug + "-banner"),
            Export(Banner, slug),
            Export(Icon, slug),
        ]);

    private static ExportFile Export(MediaKind kind, string app) =>
        new(kind.Folder + app + kind.Extension, (stream, ct) => stream.WriteAsync(Body(kind, app).Bytes, ct).AsTask());

    private static IResult Serve(MediaKind kind, string app) =>
        app.Length > MaxSlugLength || !SlugPattern().IsMatch(app) ? Results.NotFound() : Body(kind, app).Result();

    private static StaticBody Body(MediaKind kind, string app)
    {
        var key = kind.Folder + app;
        if (!Cache.TryGetValue(key, out _) && Cache.Count >= MaxCached)
        {
            return Draw(kind, app);
        }
        var kept = Cache.GetOrAdd(key, _ => new Lazy<StaticBody>(() => Draw(kind, app).KeptIn(Folder.Value, kind.Extension)));
        if (kept.Value.Readable)
        {
            return kept.Value;
        }
        // Its file was removed behind the server's back: drawn again and kept anew.
        Cache.TryRemove(new KeyValuePair<string, Lazy<StaticBody>>(key, kept));
        return Body(kind, app);
    }

    private static StaticBody Draw(MediaKind kind, string app) => StaticBody.Made(kind.Draw(app), kind.ContentType);

    private static void RemoveOld(string folder)
    {
        AtomicFile.RemoveStale(folder, olderThan: TimeSpan.FromHours(1));
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (DateTime.UtcNow - file.LastWriteTimeUtc > KeptFor)
                {
                    file.Delete();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be read or cleaned only keeps its old files longer.
        }
    }

    private sealed record MediaKind(string Folder, string Extension, string ContentType, Func<string, byte[]> Draw);

    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex SlugPattern();
}
