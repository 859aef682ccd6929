using System.IO.Compression;
using System.Text;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>
/// The small packs of the demo catalogue, each a zip archive of a kind the game opens: worlds
/// (.mcworld), an add-on of a behaviour pack and its resource pack (.mcaddon) and a resource
/// pack (.mcpack). Every file in them is written here; nothing comes from the game.
/// </summary>
internal static class DemoPacks
{
    // Every entry carries this time, so a pack is the same bytes (and the same ETag) in every run.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The small packs by the file name they are served under.</summary>
    public static readonly IReadOnlyDictionary<string, Func<byte[]>> Small = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal)
    {
        ["skyblock-islands.mcworld"] = () => World(
            "Skyblock Islands",
            "Three floating islands, a tree and a chest of saplings. Do not fall.",
            seed: 812_004_117,
            generator: 2),
        ["castle-keep.mcworld"] = () => World(
            "Castle Keep",
            "A stone keep on a hill with a moat, a drawbridge and a hidden cellar.",
            seed: -3_355_710_028,
            generator: 1),
        ["furniture-plus.mcaddon"] = FurnitureAddOn,
        ["glow-ores.mcpack"] = GlowOres,
    };

    private static byte[] World(string name, string description, long seed, int generator) => Zip(archive =>
    {
        Add(archive, "manifest.json", PackManifest.Build(name, description, "world_template"));
        Add(archive, "levelname.txt", Encoding.UTF8.GetBytes(name));
        Add(archive, "level.dat", LevelDat.Build(name, seed, generator, gameType: 0));
        Add(archive, "world_behavior_packs.json", "[]"u8.ToArray());
        Add(archive, "world_resource_packs.json", "[]"u8.ToArray());
        Add(archive, "texts/en_US.lang", Encoding.UTF8.GetBytes($"pack.name={name}\npack.description={description}\n"));
        // The game builds the world's database on first load; the folder marks where it goes.
        archive.CreateEntry("db/").LastWriteTime = EntryTime;
    });

    private static byte[] FurnitureAddOn()
    {
        const string Resources = "Furniture Plus Resources";
        const string Behaviour = "Furniture Plus";
        return Zip(archive =>
        {
            Add(archive, "FurniturePlus_RP/manifest.json", PackManifest.Build(Resources, "Warmer wood for Furniture Plus.", "resources"));
            Add(archive, "FurniturePlus_RP/texts/en_US.lang", Encoding.UTF8.GetBytes(
                $"pack.name={Resources}\npack.description=Warmer wood for Furniture Plus.\n"));
            AddTexture(archive, "FurniturePlus_RP/textures/blocks/planks_oak.tga", (158, 118, 72), 1);
            AddTexture(archive, "FurniturePlus_RP/textures/blocks/lantern.tga", (240, 214, 120), 2);
            AddTexture(archive, "FurniturePlus_RP/textures/blocks/bookshelf.tga", (116, 82, 50), 3);

            var resourceId = PackManifest.HeaderId(Resources);
            Add(archive, "FurniturePlus_BP/manifest.json", PackManifest.Build(Behaviour, "Chairs, lamps and shelves, built with one command.", "data", resourceId));
            // Functions the player runs with /function: they build the furniture from plain blocks.
            Add(archive, "FurniturePlus_BP/functions/furniture/chair.mcfunction", Encoding.UTF8.GetBytes(
                "setblock ~1 ~ ~ oak_stairs\nsetblock ~1 ~1 ~1 oak_trapdoor\nsay A chair, just for you.\n"));
            Add(archive, "FurniturePlus_BP/functions/furniture/lamp.mcfunction", Encoding.UTF8.GetBytes(
                "setblock ~1 ~ ~ oak_fence\nsetblock ~1 ~1 ~ lantern\nsay Let there be light.\n"));
            Add(archive, "FurniturePlus_BP/functions/furniture/bookshelf.mcfunction", Encoding.UTF8.GetBytes(
                "fill ~1 ~ ~ ~3 ~2 ~ bookshelf\nsay Plenty of room for stories.\n"));
        });
    }

    private static byte[] GlowOres() => Zip(archive =>
    {
        const string Name = "Glow Ores";
        Add(archive, "manifest.json", PackManifest.Build(Name, "Ores with bright outlines, easy to spot in caves.", "resources"));
        Add(archive, "texts/en_US.lang", Encoding.UTF8.GetBytes($"pack.name={Name}\npack.description=Ores with bright outlines.\n"));
        AddTexture(archive, "textures/blocks/diamond_ore.tga", (90, 230, 230), 11);
        AddTexture(archive, "textures/blocks/gold_ore.tga", (250, 210, 60), 12);
        AddTexture(archive, "textures/blocks/redstone_ore.tga", (230, 40, 40), 13);
        AddTexture(archive, "textures/blocks/emerald_ore.tga", (40, 220, 100), 14);
    });

    private static void AddTexture(ZipArchive archive, string path, (byte R, byte G, byte B) color, uint seed)
    {
        using var entry = Entry(archive, path).Open();
        TgaTexture.Write(entry, 16, color, seed);
    }

    private static void Add(ZipArchive archive, string path, byte[] content)
    {
        using var entry = Entry(archive, path).Open();
        entry.Write(content);
    }

    private static ZipArchiveEntry Entry(ZipArchive archive, string path)
    {
        var entry = archive.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        return entry;
    }

    private static byte[] Zip(Action<ZipArchive> fill)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            fill(archive);
        }
        return memory.ToArray();
    }
}
