using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mirelune.DemoServer.Media;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// The promoted apps' media that the configuration document points at:
/// GET /promo/videos/{app}.mp4, /promo/banners/{app}.jpg and /promo/icons/{app}.jpg, where {app}
/// is the app's slug ("pixel-pets"). Every file is drawn by our own code the first time it is
/// asked for and kept, since the same name always gives the same picture.
/// </summary>
internal sealed partial class PromoMediaContent : IDemoContent
{
    /// <summary>Files kept at most; names beyond it are drawn again on every request, never hoarded.</summary>
    private const int MaxCached = 64;

    private const int MaxSlugLength = 64;

    // Shared by every server in the process: the files never change and videos take a moment to draw.
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Cache = new();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/promo/videos/{app}.mp4", (string app) => Serve("video", app, "video/mp4", slug => PromoMedia.Video(slug)));
        routes.MapGet("/promo/banners/{app}.jpg", (string app) => Serve("banner", app, "image/jpeg", PromoMedia.Banner));
        routes.MapGet("/promo/icons/{app}.jpg", (string app) => Serve("icon", app, "image/jpeg", PromoMedia.Icon));
    }

    private static IResult Serve(string kind, string app, string contentType, Func<string, byte[]> draw)
    {
        if (app.Length > MaxSlugLength || !SlugPattern().IsMatch(app))
        {
            return Results.NotFound();
        }
        var key = kind + "/" + app;
        var bytes = Cache.TryGetValue(key, out _) || Cache.Count < MaxCached
            ? Cache.GetOrAdd(key, _ => new Lazy<byte[]>(() => draw(app))).Value
            : draw(app);
        return Results.Bytes(bytes, contentType);
    }

    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex SlugPattern();
}
