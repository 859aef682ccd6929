using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// GET /config/mirelune.json: the app's configuration document, with its addresses on this
/// server as the client reached it.
/// </summary>
internal sealed class ConfigContent : IDemoContent
{
    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/" + DemoContentServer.ConfigPath, (HttpContext context) =>
            Results.Text(ConfigDocument.Build(ServerAddress(context)), "application/json; charset=utf-8"));

    /// <summary>
    /// The address the client used, when it names this machine; any other Host header gives the
    /// address of the connection itself, so a request cannot point the document's links elsewhere.
    /// </summary>
    private static Uri ServerAddress(HttpContext context)
    {
        var request = context.Request;
        if (request.Host.HasValue
            && Uri.TryCreate($"{request.Scheme}://{request.Host.Value}/", UriKind.Absolute, out var named)
            && named.IsLoopback)
        {
            return named;
        }

        var local = context.Connection;
        var host = local.LocalIpAddress is { AddressFamily: System.Net.Sockets.AddressFamily.InterNetworkV6 } v6
            ? $"[{v6}]"
            : local.LocalIpAddress?.ToString() ?? "127.0.0.1";
        return new Uri($"{request.Scheme}://{host}:{local.LocalPort}/");
    }
}
