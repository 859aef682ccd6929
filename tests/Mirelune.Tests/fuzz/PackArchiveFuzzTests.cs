using System.IO.Compression;
using Mirelune.Fuzzing;
using Mirelune.Packs;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Damaged zip archives (bytes changed anywhere, in the directory, the end records and the
/// entries' data) through the check every downloaded pack passes: it gives a reason or says the
/// archive is whole, and never throws, the same whether it read the file alone or followed the
/// bytes as they streamed; an archive it passes opens and reads in full.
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
            // Followed while it streams, the same archive gets the same verdict.
            using var streamed = new StreamedZipEntries(Small);
            for (var at = 0; at < bytes.Length; at += 1000)
            {
                streamed.Take(bytes.AsMemory(at, Math.Min(1000, bytes.Length - at)));
            }
            Assert.Equal(refusal, streamed.Refusal(path));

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
