namespace Mirelune.EndToEnd.Tests;

/// <summary>Where the files that the app stores from the demo content lie on the server, so a test can compare them byte for byte.</summary>
internal static class DemoFiles
{
    public const string LargePack = "landscapes4.mcpack";

    public const string LargePackUrl = "packs/hd-landscapes.mcpack";

    /// <summary>The small packs of the catalogue, stored before the large one: file name, then address on the server.</summary>
    public static readonly (string File, string Url)[] SmallPacks =
    [
        ("skyblock0.mcworld", "packs/skyblock-islands.mcworld"),
        ("castle1.mcworld", "packs/castle-keep.mcworld"),
        ("furniture2.mcaddon", "packs/furniture-plus.mcaddon"),
        ("glowores3.mcpack", "packs/glow-ores.mcpack"),
    ];

    /// <summary>The cached promotion files in a data folder: each is its app's name, '_', the medium and an extension.</summary>
    public static string[] PromotionFiles(string dataFolder) =>
        [.. Directory.GetFiles(dataFolder, "*_*.*").Where(f => Path.GetExtension(f) is ".jpg" or ".mp4")];

    /// <summary>Where the server keeps a cached promotion file: "Tiny Farm Tycoon_icon.jpg" is promo/icons/tiny-farm-tycoon.jpg.</summary>
    public static string PromoUrl(string cachedName)
    {
        var cut = cachedName.LastIndexOf('_');
        var slug = cachedName[..cut].ToLowerInvariant().Replace(' ', '-');
        var medium = Path.GetFileNameWithoutExtension(cachedName[(cut + 1)..]);
        return $"promo/{medium}s/{slug}{Path.GetExtension(cachedName)}";
    }
}
