using Mirelune.DemoServer;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Storage;
using Mirelune.Fuzzing;
using Mirelune.Tests.Sdk.Promo;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Promoted apps whose appname and media name fields carry climbs, separators, NULs, huge
/// lengths and the like: the media cache downloads over real sockets and stores each file
/// directly in the data folder under its entry's name made safe, or refuses the name; the widgets that
/// build the same names read nothing else; the frame loop never sees an exception.
/// </summary>
public sealed class MediaNameFuzzTests : IAsyncLifetime
{
    private static readonly string[] Slugs = ["pixel-pets", "cloud-isles", "brick-racer"];
    private static readonly string[] NameFields = ["appname", "appvideoname", "appbannername", "appiconname"];

    private readonly MutatedBodies media = new();
    private DemoContentServer server = null!;

    public async Task InitializeAsync()
    {
        server = await DemoContentServer.StartAsync([media]);
        // Small files, so a case spends its time on names rather than on bytes.
        media.Put("clip.mp4", PromoMedia.Video("pixel-pets", 90, 160, 12, 1));
        media.Put("banner.jpg", PromoMedia.Icon("cloud-isles"));
        media.Put("icon.jpg", PromoMedia.Icon("brick-racer"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void Damaged_media_names_are_stored_directly_in_the_data_folder_or_refused()
    {
        FuzzCases.Run("media-names", ciCases: 80, mutator =>
        {
            var apps = Slugs.Select(slug =>
            {
                var app = PromoDocument.App(server.BaseAddress, slug.Replace('-', ' '), slug);
                app["appvideourl"] = new Uri(server.BaseAddress, MutatedBodies.BasePath + "clip.mp4").ToString();
                app["appbannerurl"] = new Uri(server.BaseAddress, MutatedBodies.BasePath + "banner.jpg").ToString();
                app["appiconurl"] = new Uri(server.BaseAddress, MutatedBodies.BasePath + "icon.jpg").ToString();
                foreach (var field in NameFields.Where(_ => mutator.Random.Next(2) == 0))
                {
                    app[field] = mutator.Name((string?)app[field]);
                }
                return app;
            }).ToArray();
            using var scene = new PromoFuzzScene(PromoDocument.With(apps));

            scene.Exercise(showings: 2);

            var named = scene.Sdk.crossPromoAssetsRoot.data!
                .SelectMany(e => new[] { e.appname + e.appvideoname + ".mp4", e.appname + e.appbannername + ".jpg", e.appname + e.appiconname + ".jpg" })
                .Select(name => SafeFileName.TryMake(name, out var safe, out _) ? safe : "");
            Assert.Empty(scene.Sandbox.StrayEntries(named));
            scene.AssertHeldUp();
        });
    }
}
