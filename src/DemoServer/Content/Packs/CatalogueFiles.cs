namespace Mirelune.DemoServer.Content.Packs;

/// <summary>A catalogue pack with the digest of the file the server serves for it.</summary>
public sealed record DigestedPack(CataloguePack Pack, PackDigest Digest);

/// <summary>
/// The bytes the server serves for the catalogue's packs, made once per process (the small ones
/// are the same bytes in every run), and their digests for the documents that list them.
/// </summary>
internal static class CatalogueFiles
{
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> SmallBytes = new(() =>
        DemoPacks.Small.ToDictionary(p => p.Key, p => p.Value(), StringComparer.Ordinal));

    /// <summary>The small packs' bodies by file name.</summary>
    public static IReadOnlyDictionary<string, byte[]> Small => SmallBytes.Value;

    /// <summary>The catalogue's small packs with their digests: quick, with nothing to build on disk.</summary>
    public static IReadOnlyList<DigestedPack> SmallPacks() =>
        [.. DemoCatalogue.Packs.Where(p => Small.ContainsKey(p.File)).Select(p => new DigestedPack(p, PackDigest.Of(Small[p.File])))];

    /// <summary>Every pack of the catalogue with its digest; the large pack is made first if needed.</summary>
    public static async Task<IReadOnlyList<DigestedPack>> AllPacksAsync()
    {
        var large = await PackDigest.OfFileAsync(await LargePackCache.GetAsync(PackContent.CataloguePackMegabytes));
        return [.. DemoCatalogue.Packs.Select(p => new DigestedPack(p, Small.TryGetValue(p.File, out var bytes) ? PackDigest.Of(bytes) : large))];
    }
}
