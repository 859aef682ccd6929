using Mirelune.DemoServer.Content.Packs;
using Mirelune.DemoServer.Export;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// The pack files of the demo catalogue under /packs/, and large generated packs of any size up
/// to 512 MB under /packs/generated/{megabytes}.mcpack (at full speed, for benchmarks). Any
/// other name answers 404. The catalogue's large pack comes at a home connection's pace, so its
/// progress bar visibly fills over a few seconds instead of jumping to full over loopback. Every
/// pack is answered as a static host answers: validators, 304 and byte ranges.
/// </summary>
internal sealed class PackContent : IDemoContent, IExportableContent
{
    /// <summary>The catalogue's large pack: big enough that its progress bar visibly moves.</summary>
    public const int CataloguePackMegabytes = 48;

    /// <summary>About four seconds for the catalogue's large pack.</summary>
    public const int CataloguePackBytesPerSecond = 12 * 1024 * 1024;

    private const string LargePackName = DemoCatalogue.LargePackFile;
    private const string ZipType = "application/zip";

    private readonly Dictionary<string, Lazy<StaticBody>> small = DemoPacks.Small.Keys.ToDictionary(
        name => name, name => new Lazy<StaticBody>(() => StaticBody.Made(CatalogueFiles.Small[name], ZipType)), StringComparer.Ordinal);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/" + DemoContentServer.PacksPath + LargePackName, async (HttpContext context) =>
        {
            var path = await LargePackCache.GetAsync(CataloguePackMegabytes);
            PacedStream.Apply(context, CataloguePackBytesPerSecond);
            return StaticBody.FileResult(path, ZipType);
        });
        routes.MapGet("/" + DemoContentServer.PacksPath + "generated/{megabytes:int}.mcpack", (int megabytes) =>
            megabytes is < 1 or > LargePackCache.MaxMegabytes
                ? Task.FromResult(Results.Text($"megabytes must be between 1 and {LargePackCache.MaxMegabytes}", statusCode: StatusCodes.Status404NotFound))
                : LargeAsync(megabytes));
        routes.MapGet("/" + DemoContentServer.PacksPath + "{file}", (string file) =>
            small.TryGetValue(file, out var pack) ? pack.Value.Result() : Results.NotFound());
    }

    /// <summary>The catalogue's packs; the generated benchmark sizes stay with the server.</summary>
    public IEnumerable<ExportFile> Files(Uri baseAddress) =>
        [
            .. small.Select(p => ExportFile.Of(DemoContentServer.PacksPath + p.Key, p.Value.Value.Bytes)),
            ExportFile.Copy(DemoContentServer.PacksPath + LargePackName, () => LargePackCache.GetAsync(CataloguePackMegabytes)),
        ];

    private static async Task<IResult> LargeAsync(int megabytes) =>
        StaticBody.FileResult(await LargePackCache.GetAsync(megabytes), ZipType);
}
