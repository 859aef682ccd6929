using Mirelune.DemoServer.Export;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// GET /config/mirelune.json: the app's configuration document, with its addresses on this
/// server as the client reached it. It stays the same while the server runs, so it is answered
/// with validators like a file; the exported copy has its addresses on the host it is made for.
/// </summary>
internal sealed class ConfigContent : IDemoContent, IExportableContent
{
    private const string JsonType = "application/json; charset=utf-8";

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/" + DemoContentServer.ConfigPath, (HttpContext context) =>
            StaticBody.Made(Document(ServerAddress(context)), JsonType).Result());

    public IEnumerable<ExportFile> Files(Uri baseAddress) =>
        [ExportFile.Of(DemoContentServer.ConfigPath, Document(baseAddress, DateTimeOffset.UtcNow.ToUnixTimeSeconds()))];

    private static byte[] Document(Uri baseAddress, long? configSerial = null) =>
        System.Text.Encoding.UTF8.GetBytes(ConfigDocument.Build(baseAddress, configSerial: configSerial));

    /// <summary>
    /// The address the client used, when it names this machine; any other Host header gives the
    /// address of the connection itself, so a request cannot point the document's links elsewhere.
    /// </summary>
    internal static Uri ServerAddress(HttpContext context)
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
