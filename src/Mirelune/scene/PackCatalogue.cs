namespace Mirelune.Scene;

/// <summary>
/// The app's pack catalogue, as scene data: worlds, an add-on and resource packs, in the order
/// the screens list them. Their files are fetched from the settings' packs folder.
/// </summary>
internal static class PackCatalogue
{
    public static List<ModDataMain> Build(AppSettings settings) =>
    [
        Pack(settings, "skyblock", "Skyblock Islands", "skyblock-islands.mcworld", ".mcworld", "Three floating islands and a chest of saplings."),
        Pack(settings, "castle", "Castle Keep", "castle-keep.mcworld", ".mcworld", "A stone keep with a moat and a hidden cellar."),
        Pack(settings, "furniture", "Furniture Plus", "furniture-plus.mcaddon", ".mcaddon", "Chairs, lamps and shelves, built with one command."),
        Pack(settings, "glowores", "Glow Ores", "glow-ores.mcpack", ".mcpack", "Ores with bright outlines, easy to spot in caves."),
        Pack(settings, "landscapes", "HD Landscapes", "hd-landscapes.mcpack", ".mcpack", "Large, finely grained block textures. About 48 MB."),
    ];

    /// <summary>What a pack's extension says it is, for the cards.</summary>
    public static string KindOf(string? extension) => extension switch
    {
        ".mcworld" => "World",
        ".mcaddon" => "Add-on",
        ".mcpack" => "Resource pack",
        _ => "Pack",
    };

    private static ModDataMain Pack(AppSettings settings, string id, string name, string file, string extension, string credits) => new()
    {
        ItemData = new ItemClassRoot
        {
            ItemId = id,
            ItemName = name,
            ItemCreditsDetails = credits,
            ItemFilesURL = settings.PacksUrl + file,
            ItemExtention = extension,
            isAvailable = true,
        },
    };
}
