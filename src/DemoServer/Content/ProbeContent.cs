using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mirelune.DemoServer.Content;

/// <summary>GET /probe: a small HTML page that the app's reachability check fetches.</summary>
internal sealed class ProbeContent : IDemoContent
{
    private const string Page =
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Mirelune demo</title></head>" +
        "<body><p>reachable</p></body></html>\n";

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/probe", () => Results.Text(Page, "text/html; charset=utf-8"));
}
