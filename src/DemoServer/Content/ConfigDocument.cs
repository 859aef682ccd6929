using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Mirelune.DemoServer.Content.Packs;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// Writes the demo configuration document: every switch, the ad-unit id lists, store ids, theme
/// colours, packs and the maker's other apps, with all addresses on the server that serves it.
/// Slashes come escaped as "\/", the way many configuration servers send them.
/// </summary>
public static class ConfigDocument
{
    /// <summary>How many promoted apps the served document lists.</summary>
    public const int DefaultPromotedAppCount = 8;

    /// <summary>The two video categories of the promoted apps; a video box plays one of them.</summary>
    public static readonly IReadOnlyList<string> VideoTypes = ["portrait", "landscape"];

    private static readonly PromotedApp[] Apps =
    [
        new("Pixel Pets", "Raise a litter of blocky pets, feed them and dress them up for every season.", "1M+", "Games", 0),
        new("Cloud Isles", "Explore floating islands linked by rope bridges, with a new island every week.", "500K+", "Games", 1),
        new("Brick Racer", "Race carts built from bricks on tracks that you lay out yourself.", "100K+", "Games", 1),
        new("Lantern Caves", "Light your way through deep caves & collect glowing crystals.", "250K+", "Games", 0),
        new("Tiny Farm Tycoon", "Plant, harvest and trade on a farm that grows one block at a time.", "1M+", "Games", 0),
        new("Castle Plans", "Step-by-step plans for castles, towers and walls, from small to grand.", "50K+", "Tools", 1),
        new("Reef Explorer", "Dive into coral reefs full of fish, wrecks and hidden chests.", "100K+", "Games", 1),
        new("Costume Studio", "Design outfits for your character and try them on a turning figure.", "10K+", "Tools", 0),
    ];

    /// <summary>
    /// The document as served, for a server reached at <paramref name="baseAddress"/> (ending in
    /// '/'), listing <paramref name="packs"/> (by default the catalogue's small packs) with the
    /// SHA-256 and size of each file, and carrying <paramref name="configSerial"/> when given.
    /// </summary>
    public static string Build(Uri baseAddress, int promotedAppCount = DefaultPromotedAppCount, IReadOnlyList<DigestedPack>? packs = null, long? configSerial = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentOutOfRangeException.ThrowIfNegative(promotedAppCount);

        var root = baseAddress.AbsoluteUri;
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (configSerial is { } serial)
            {
                // Grows with every export, so an app that holds a newer signed document can tell an older one replayed.
                json.WriteNumber("ConfigSerial", serial);
            }
            WriteSwitches(json);
            WriteTexts(json, root);
            WriteAdUnits(json);
            WritePacks(json, root, packs ?? CatalogueFiles.SmallPacks());
            json.WriteStartArray("ImageData");
            for (var i = 1; i <= 5; i++)
            {
                json.WriteStringValue($"{root}packs/images/gallery-{i}.png");
            }
            json.WriteEndArray();
            WritePromotedApps(json, root, promotedAppCount);
            json.WriteEndObject();
        }

        // JSON allows "/" to be escaped, and a '/' can only stand inside a string here.
        return Encoding.UTF8.GetString(buffer.WrittenSpan).Replace("/", "\\/", StringComparison.Ordinal);
    }

    private static void WriteSwitches(Utf8JsonWriter json)
    {
        json.WriteNumber("minversionforceupdate", 1.0);
        json.WriteNumber("display_Admob_ads", 1);
        // The in-app review stand-in: a store page would need the internet, which the demo never does.
        json.WriteNumber("display_direct_review", 1);
        json.WriteNumber("display_Qureka_ads", 0);
        json.WriteNumber("display_banner_ads", 1);
        json.WriteNumber("display_interstitial_ads", 1);
        json.WriteNumber("display_interstitial_adCounter", 2);
        json.WriteNumber("display_reward_ads", 1);
        json.WriteNumber("display_crosspromovideoBox_ads", 1);
        json.WriteNumber("display_crosspromonativebanner_ads", 1);
        json.WriteNumber("display_crosspromobannercollection_ads", 1);
        json.WriteNumber("display_forceupdate", 1);
    }

    private static void WriteTexts(Utf8JsonWriter json, string root)
    {
        json.WriteString("admob_appId", "demo-admob-app~5830274416");
        json.WriteString("AppName", "Mirelune");
        json.WriteString("PrivacyPolicy", root + "privacy");
        json.WriteString("AndroidAppKey", "demo-mediation-1f7c3a9e");
        json.WriteString("iOSAppKey", "demo-mediation-ios-84d2b6");
        json.WriteString("QurekaURL", root + "quiz");
        json.WriteString("Creator", "Zelvan Apps");
        json.WriteString("app_logourl", root + "packs/images/logo.png");
        for (var i = 1; i <= 5; i++)
        {
            json.WriteString($"app_SS{i}", $"{root}packs/images/screenshot-{i}.png");
        }
        json.WriteString("maxSkin", "40");
        json.WriteString("SkinName", "Mirelune Skins");
        json.WriteString("color1", "142129");
        json.WriteString("color2", "2E7D32");
        json.WriteString("AndroidBundleId", "com.zelvan.mirelune");
        json.WriteString("iOSAppBundleId", "6470021583");
    }

    private static void WriteAdUnits(Utf8JsonWriter json)
    {
        WriteList(json, "AdmobBannerAdsID", ["demo-banner-main", "demo-banner-backup"]);
        // The first interstitial id always fails, so every run shows the fallback to the next id.
        WriteList(json, "AdmobIntrestitialAdsID", ["fail-interstitial-main", "demo-interstitial-backup", "demo-interstitial-last"]);
        WriteList(json, "AdmobRewardAdsID", ["demo-rewarded-main", "demo-rewarded-backup"]);
        WriteList(json, "AdmobAppOpenAdsID", ["demo-app-open-main", "demo-app-open-backup"]);
    }

    private static void WritePacks(Utf8JsonWriter json, string root, IReadOnlyList<DigestedPack> packs)
    {
        json.WriteStartArray("ModsData");
        foreach (var (pack, digest) in packs)
        {
            json.WriteStartObject();
            json.WriteStartObject("ItemData");
            json.WriteString("ItemId", pack.Id);
            json.WriteString("ItemName", pack.Name);
            json.WriteString("ItemImageURL", $"{root}packs/images/{Path.GetFileNameWithoutExtension(pack.File)}.png");
            json.WriteString("ItemCreditsDetails", pack.Credits);
            json.WriteString("ItemFilesURL", $"{root}{DemoContentServer.PacksPath}{pack.File}");
            json.WriteString("ItemExtention", pack.Extension);
            json.WriteBoolean("isAvailable", true);
            json.WriteString("ItemSha256", digest.Sha256);
            json.WriteNumber("ItemSize", digest.Size);
            json.WriteEndObject();
            json.WriteBoolean("isDownloaded", false);
            json.WriteNumber("FileMode", 1);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void WritePromotedApps(Utf8JsonWriter json, string root, int count)
    {
        json.WriteStartArray("data");
        for (var i = 0; i < count; i++)
        {
            var (app, name, slug) = Promoted(i);
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);

            json.WriteStartObject();
            json.WriteString("id", number);
            json.WriteString("cat_id", app.Category == "Games" ? "3" : "7");
            json.WriteString("appname", name);
            json.WriteString("appstoreid", $"{root}store/apps/details?id=com.zelvan.{slug.Replace("-", "", StringComparison.Ordinal)}");
            json.WriteString("appiconname", "_icon");
            json.WriteString("appiconurl", $"{root}promo/icons/{slug}.jpg");
            json.WriteString("appbannername", "_banner");
            json.WriteString("appbannerurl", $"{root}promo/banners/{slug}.jpg");
            json.WriteString("appdownloads", app.Downloads);
            json.WriteString("appbannervideourl", $"{root}promo/videos/{slug}-banner.mp4");
            json.WriteString("appvideoname", "_video");
            json.WriteString("appvideourl", $"{root}promo/videos/{slug}.mp4");
            json.WriteString("appvideotype", VideoTypes[app.VideoType]);
            json.WriteString("appdescription", app.Description);
            json.WriteString("appstoreindex", number);
            json.WriteString("device_type", "android");
            json.WriteString("created_at", CreatedAt(i));
            // One app is switched off on the server; the app shows inactive entries all the same.
            json.WriteString("is_active", i % Apps.Length == 6 ? "0" : "1");
            json.WriteString("cat_name", app.Category);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>The slugs of the promoted apps (the part of their media files' names before the extension), in the document's order.</summary>
    public static IEnumerable<string> PromotedAppSlugs(int count = DefaultPromotedAppCount) =>
        Enumerable.Range(0, count).Select(i => Promoted(i).Slug);

    private static (PromotedApp App, string Name, string Slug) Promoted(int index)
    {
        var app = Apps[index % Apps.Length];
        // Past the hand-written list, the apps repeat under numbered names, so a long list
        // still has a distinct name (and so distinct media files) for every entry.
        var round = index / Apps.Length;
        var name = round == 0 ? app.Name : $"{app.Name} {round + 1}";
        return (app, name, name.ToLowerInvariant().Replace(' ', '-'));
    }

    private static void WriteList(Utf8JsonWriter json, string key, string[] values)
    {
        json.WriteStartArray(key);
        foreach (var value in values)
        {
            json.WriteStringValue(value);
        }
        json.WriteEndArray();
    }

    private static string CreatedAt(int index) =>
        new DateTime(2024, 3, 4, 9, 30, 0, DateTimeKind.Utc)
            .AddDays(index * 11)
            .AddMinutes(index * 37)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private sealed record PromotedApp(string Name, string Description, string Downloads, string Category, int VideoType);
}
