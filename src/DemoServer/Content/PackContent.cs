using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mirelune.DemoServer.Content.Packs;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// The pack files of the demo catalogue under /packs/, and large generated packs of any size up
/// to 512 MB under /packs/generated/{megabytes}.mcpack (at full speed, for benchmarks). Any
/// other name answers 404. The catalogue's large pack comes at a home connection's pace, so its
/// progress bar visibly fills over a few seconds instead of jumping to full over loopback.
/// </summary>
internal sealed class PackContent : IDemoContent
{
    /// <summary>The catalogue's large pack: big enough that its progress bar visibly moves.</summary>
    public const int CataloguePackMegabytes = 48;

    /// <summary>About four seconds for the catalogue's large pack.</summary>
    public const int CataloguePackBytesPerSecond = 12 * 1024 * 1024;

    private const string ZipType = "application/zip";

    private readonly Dictionary<string, Lazy<byte[]>> small = DemoPacks.Small.ToDictionary(
        p => p.Key, p => new Lazy<byte[]>(p.Value), StringComparer.Ordinal);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/packs/hd-landscapes.mcpack", async (HttpContext context) =>
            await PacedFile.SendAsync(context, await LargePackCache.GetAsync(CataloguePackMegabytes), ZipType, CataloguePackBytesPerSecond));
        routes.MapGet("/packs/generated/{megabytes:int}.mcpack", (int megabytes) =>
            megabytes is < 1 or > LargePackCache.MaxMegabytes
                ? Task.FromResult(Results.Text($"megabytes must be between 1 and {LargePackCache.MaxMegabytes}", statusCode: StatusCodes.Status404NotFound))
                : LargeAsync(megabytes));
        routes.MapGet("/packs/{file}", (string file) =>
            small.TryGetValue(file, out var pack) ? Results.Bytes(pack.Value, ZipType) : Results.NotFound());
    }

    private static async Task<IResult> LargeAsync(int megabytes) =>
        Results.File(await LargePackCache.GetAsync(megabytes), ZipType);
}
