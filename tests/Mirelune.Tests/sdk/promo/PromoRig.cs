using System.Diagnostics;
using System.Text.Json;
using Mirelune.Engine.Hosting;
using Mirelune.Platform;
using Mirelune.Tests.Sdk.Config;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Promo;

/// <summary>
/// The SDK node on a stepped host with a configuration document of the test's making. The
/// document reaches the app the way a cached one does: the fetch goes to a closed port, fails,
/// and the built-in document is parsed and arrives. Links are recorded instead of opened.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public PromoRig(string document)
    {
        Host = new SteppedHost();
        Sdk = SdkTestScene.Build(Host.Runtime, $"http://127.0.0.1:{SdkTestScene.ClosedPort()}/config.json", document);
        Host.Runtime.Services.Register<IUrlOpener>(Opener);
    }

    public SteppedHost Host { get; }

    public ZelvanSdkManager Sdk { get; }

    public RecordingUrlOpener Opener { get; } = new();

    public string DataFolder => Host.DataFolder;

    public List<ZvCrossPromoAsset> Entries => Sdk.crossPromoAssetsRoot.data!;

    public string PathOf(string fileName) => DataFolder + "/" + fileName;

    /// <summary>Runs frames until the configuration has arrived.</summary>
    public void Arrive() => Assert.True(Host.RunUntil(() => Sdk.isCrossPromoDataArrived), "the configuration never arrived");

    /// <summary>Runs frames until the condition holds, waiting in wall time for work off the main thread.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), $"timed out waiting until {what}");
            // Longer while a request is out, whose answer is posted; briefly for other work off the thread.
            Host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(Host.Runtime.Http.InFlight > 0 ? 20 : 1));
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Configuration documents with promoted apps, for the media cache and the widgets.</summary>
internal static class PromoDocument
{
    /// <summary>A document with these apps and the three media switches.</summary>
    public static string With(IEnumerable<Dictionary<string, object?>> apps, int video = 1, int banner = 1, int icon = 1) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["display_crosspromovideoBox_ads"] = video,
            ["display_crosspromonativebanner_ads"] = banner,
            ["display_crosspromobannercollection_ads"] = icon,
            ["data"] = apps.ToArray(),
        });

    /// <summary>An app whose media lie on the demo server under <paramref name="slug"/>.</summary>
    public static Dictionary<string, object?> App(Uri server, string name, string slug, string? type = "portrait") => new()
    {
        ["appname"] = name,
        ["appstoreid"] = $"https://store.example/apps/details?id={slug}",
        ["appiconname"] = "_icon",
        ["appiconurl"] = new Uri(server, $"promo/icons/{slug}.jpg").ToString(),
        ["appbannername"] = "_banner",
        ["appbannerurl"] = new Uri(server, $"promo/banners/{slug}.jpg").ToString(),
        ["appvideoname"] = "_video",
        ["appvideourl"] = new Uri(server, $"promo/videos/{slug}.mp4").ToString(),
        ["appvideotype"] = type,
        ["appdescription"] = $"All about {name}.",
        ["appdownloads"] = "10K+",
    };

    /// <summary>An app for the widgets alone: no server, its flags set by the document itself.</summary>
    public static Dictionary<string, object?> Cached(string name, string? type = "portrait", bool video = true, bool banner = true, bool icon = true)
    {
        var app = App(new Uri("http://127.0.0.1:9/"), name, name.ToLowerInvariant().Replace(' ', '-'), type);
        app["isVideoDownloaded"] = video;
        app["isBannerDownloaded"] = banner;
        app["isIconDownloaded"] = icon;
        return app;
    }
}
