using System.Collections.Concurrent;
using System.IO.Compression;
using Mirelune.Files;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>
/// Large resource packs of a requested size in megabytes, for progress bars that visibly move and
/// for download benchmarks. Each is made on first request into the temporary folder and reused
/// afterwards, also by later runs; textures are stored uncompressed so the size is what was asked.
/// </summary>
internal static class LargePackCache
{
    public const int MaxMegabytes = 512;

    // Bump when the content changes, so an old cached file is not served for the new one.
    private const int ContentVersion = 2;
    private const int TextureSize = 512;

    private static readonly ConcurrentDictionary<int, Lazy<Task<string>>> Building = new();

    private static readonly (byte R, byte G, byte B)[] Surfaces =
    [
        (112, 112, 112), (134, 96, 67), (96, 160, 70), (219, 207, 163), (70, 110, 190), (160, 40, 40),
    ];

    public static string Folder => Path.Combine(Path.GetTempPath(), "mirelune-demo-packs");

    /// <summary>The path of the pack of that size, made first if needed.</summary>
    public static Task<string> GetAsync(int megabytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(megabytes, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(megabytes, MaxMegabytes);
        var lazy = Building.GetOrAdd(megabytes, mb => new Lazy<Task<string>>(() => Task.Run(() => Build(mb))));
        var task = lazy.Value;
        if (task.IsFaulted)
        {
            // A failed build (a full disk, say) is tried again by the next request.
            Building.TryRemove(new KeyValuePair<int, Lazy<Task<string>>>(megabytes, lazy));
        }
        return task;
    }

    private static string Build(int megabytes)
    {
        var path = Path.Combine(Folder, $"landscapes-{megabytes}mb-v{ContentVersion}.mcpack");
        if (File.Exists(path))
        {
            return path;
        }
        Directory.CreateDirectory(Folder);
        // Other processes build into the same folder: only a write nobody touched for an hour is stale.
        AtomicFile.RemoveStale(Folder, olderThan: TimeSpan.FromHours(1));
        // Another process may finish the same pack meanwhile; either copy is the same.
        AtomicFile.Write(
            path,
            file =>
            {
                using var archive = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true);
                Write(archive, megabytes);
            },
            bufferSize: 1 << 20);
        return path;
    }

    private static void Write(ZipArchive archive, int megabytes)
    {
        var name = $"HD Landscapes ({megabytes} MB)";
        using (var manifest = archive.CreateEntry("manifest.json").Open())
        {
            manifest.Write(PackManifest.Build(name, "Large, finely grained block textures for big screens.", "resources"));
        }
        var textures = (int)Math.Max(1, Math.Round(megabytes * 1024.0 * 1024.0 / TgaTexture.FileSize(TextureSize)));
        for (var i = 0; i < textures; i++)
        {
            using var entry = archive.CreateEntry($"textures/blocks/landscape_{i:D3}.tga", CompressionLevel.NoCompression).Open();
            TgaTexture.Write(entry, TextureSize, Surfaces[i % Surfaces.Length], (uint)(i + 1) * 2_654_435_761u);
        }
    }
}
