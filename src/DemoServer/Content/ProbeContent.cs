/*
 * Holds one small HTML page in a StaticBody, which Map serves with validators and Files exports
 * byte for byte.
 */
using Mirelune.DemoServer.Export;

namespace Mirelune.DemoServer.Content;

/// <summary>GET /probe: a small HTML page that the app's reachability check fetches.</summary>
internal sealed class ProbeContent : IDemoContent, IExportableContent
{
    private const string Page =
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Mirelune demo</title></head>" +
        "<body><p>reachable</p></body></html>\n";

    /// <summary>
    /// Made when the instance is created, so its Last-Modified is that moment rather than the time
    /// of a request.
    /// </summary>
    private readonly StaticBody body = StaticBody.Made(System.Text.Encoding.UTF8.GetBytes(Page), "text/html; charset=utf-8");

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/" + DemoContentServer.ProbePath, () => body.Result());

    public IEnumerable<ExportFile> Files(Uri baseAddress) => [ExportFile.Of(DemoContentServer.ProbePath, body.Bytes)];
}
