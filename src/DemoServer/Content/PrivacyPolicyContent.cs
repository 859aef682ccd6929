/*
 * Serves one fixed HTML page in two ways, as a GET answer and as an exported file, both from the
 * same bytes held in one StaticBody.
 */
using Mirelune.DemoServer.Export;

namespace Mirelune.DemoServer.Content;

/// <summary>GET /privacy: the privacy policy page that the consent panel links to.</summary>
internal sealed class PrivacyPolicyContent : IDemoContent, IExportableContent
{
    /// <summary>
    /// The leading slash is for the route only; Files passes the bare constant because export paths
    /// are relative to the output folder.
    /// </summary>
    private const string Path = "/" + DemoContentServer.PrivacyPath;

    private const string Page =
        "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Mirelune privacy policy</title></head><body>\n" +
        "<h1>Privacy policy</h1>\n" +
        "<p>Mirelune keeps the skins and packs you download in its own folder on your device.</p>\n" +
        "<p>To show ads and to count how the app is used, the app and its ad partners may read an " +
        "advertising identifier and general device details such as the model and language. " +
        "No name, contact or location is collected.</p>\n" +
        "<p>You can reset the advertising identifier in your device settings at any time.</p>\n" +
        "</body></html>\n";

    /// <summary>
    /// Encoded once per instance, so the ETag and Last-Modified stay constant between requests and
    /// a repeat request can be answered with 304.
    /// </summary>
    private readonly StaticBody body = StaticBody.Made(System.Text.Encoding.UTF8.GetBytes(Page), "text/html; charset=utf-8");

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet(Path, () => body.Result());

    /// <summary>
    /// The base address goes unused because the page holds no links.
    /// </summary>
    public IEnumerable<ExportFile> Files(Uri baseAddress) => [ExportFile.Of(DemoContentServer.PrivacyPath, body.Bytes)];
}
