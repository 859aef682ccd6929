using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>A pack file's SHA-256 (lower-case hex) and length, as a catalogue entry promises them.</summary>
public readonly record struct PackDigest(string Sha256, long Size)
{
    private static readonly ConcurrentDictionary<string, Lazy<Task<PackDigest>>> Files = new(StringComparer.Ordinal);

    public static PackDigest Of(byte[] bytes) => new(Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);

    /// <summary>The digest of a file that does not change once made, read once per process.</summary>
    public static Task<PackDigest> OfFileAsync(string path) =>
        Files.GetOrAdd(path, p => new Lazy<Task<PackDigest>>(() => Task.Run(async () =>
        {
            await using var file = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
            return new PackDigest(Convert.ToHexStringLower(await SHA256.HashDataAsync(file)), file.Length);
        }))).Value;
}
