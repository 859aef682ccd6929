namespace Mirelune.DemoServer.Content.Packs;

/// <summary>One pack of the demo catalogue: its id, name, file under /packs/, extension and credits.</summary>
public sealed record CataloguePack(string Id, string Name, string File, string Extension, string Credits);

/// <summary>
/// The demo's pack catalogue, in the order the screens list it: worlds, an add-on and resource
/// packs, all served under /packs/. The content document the server serves lists these, the same
/// packs as the app's built-in catalogue.
/// </summary>
public static class DemoCatalogue
{
    /// <summary>The catalogue's large pack, paced so its bar visibly moves.</summary>
    public const string LargePackFile = "hd-landscapes.mcpack";

    public static readonly IReadOnlyList<CataloguePack> Packs =
    [
        new("skyblock", "Skyblock Islands", "skyblock-islands.mcworld", ".mcworld", "Three floating islands and a chest of saplings."),
        new("castle", "Castle Keep", "castle-keep.mcworld", ".mcworld", "A stone keep with a moat and a hidden cellar."),
        new("furniture", "Furniture Plus", "furniture-plus.mcaddon", ".mcaddon", "Chairs, lamps and shelves, built with one command."),
        new("glowores", "Glow Ores", "glow-ores.mcpack", ".mcpack", "Ores with bright outlines, easy to spot in caves."),
        new("landscapes", "HD Landscapes", LargePackFile, ".mcpack", "Large, finely grained block textures. About 48 MB."),
    ];
}
