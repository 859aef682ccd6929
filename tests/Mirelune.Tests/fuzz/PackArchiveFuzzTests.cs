using System.IO.Compression;
using Mirelune.Fuzzing;
using Mirelune.Packs;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Damaged zip archives (bytes changed anywhere, in the directory, the end records and the
/// entries' data) through the check every downloaded pack passes: it gives a reason or says the
/// archive is whole, and never throws; an archive it passes opens and reads in full.
/// </summary>
public sealed class PackArchiveFuzzTests : IDisposable
{
    private static readonly AppBudgets Small = AppBudgets.Default with { PackEntries = 100, PackExpandedBytes = 4 * 1024 * 1024 };

    private readonly string folder = Directory.CreateTempSubdirectory("pack-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_damaged_archive_is_refused_with_a_reason_or_reads_whole()
    {
        var good = GoodArchive();
        var path = Path.Combine(folder, "pack.zip");
        FuzzCases.Run("pack-archive", ciCases: 300, mutator =>
        {
            var bytes = mutator.Bytes(good, maxEdits: 6);
            File.WriteAllBytes(path, bytes);

            var refusal = PackArchive.Refusal(path, Small);

            if (refusal is null)
            {
                using var archive = ZipFile.OpenRead(path);
                foreach (var entry in archive.Entries)
                {
                    using var data = entry.Open();
                    data.CopyTo(Stream.Null);
                }
            }
        });
    }

    private static byte[] GoodArchive()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, level) in new[] { ("manifest.json", CompressionLevel.NoCompression), ("textures/a.png", CompressionLevel.Optimal), ("db/level.dat", CompressionLevel.Fastest) })
            {
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(name, 200))));
            }
        }
        return memory.ToArray();
    }
}
