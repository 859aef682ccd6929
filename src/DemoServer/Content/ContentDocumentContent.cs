using Mirelune.DemoServer.Content.Packs;
using Mirelune.DemoServer.Export;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// GET /content/mirelune-content.json: the app's content document, which the app fetches when
/// pointed at it: a document of the configuration's shape whose catalogue (`ModsData`) lists
/// every pack the server serves, each with the SHA-256 and size of its file, beside the pictures
/// and the theme colours. The exported copy has its addresses on the host it is made for.
/// </summary>
internal sealed class ContentDocumentContent : IDemoContent, IExportableContent
{
    private const string JsonType = "application/json; charset=utf-8";

    private readonly DateTimeOffset startedAt = DateTimeOffset.UtcNow;

    // Typed as a handler that returns its result: an async lambda taking the context alone would
    // be taken for a request delegate, and its result dropped.
    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/" + DemoContentServer.ContentPath, (Func<HttpContext, Task<IResult>>)(async context =>
            new StaticBody(await DocumentAsync(ConfigContent.ServerAddress(context)), JsonType, startedAt).Result()));

    public IEnumerable<ExportFile> Files(Uri baseAddress) =>
        [new ExportFile(DemoContentServer.ContentPath, async (stream, ct) => await stream.WriteAsync(await DocumentAsync(baseAddress, DateTimeOffset.UtcNow.ToUnixTimeSeconds()), ct))];

    private static async Task<byte[]> DocumentAsync(Uri baseAddress, long? configSerial = null) =>
        System.Text.Encoding.UTF8.GetBytes(ConfigDocument.Build(baseAddress, packs: await CatalogueFiles.AllPacksAsync(), configSerial: configSerial));
}
