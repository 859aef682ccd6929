using System.Net;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// GET /store/apps/details?id=...: a stand-in store page for the promoted apps, so a tap on a
/// promotion opens something real in the demo.
/// </summary>
internal sealed class StorePageContent : IDemoContent
{
    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/store/apps/details", (string? id) =>
        {
            var name = WebUtility.HtmlEncode(string.IsNullOrWhiteSpace(id) ? "an app" : id);
            var page =
                "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Demo store</title></head><body>\n" +
                $"<h1>{name}</h1>\n" +
                "<p>This is the demo store page of a promoted app. A real build opens the app's page in the store here.</p>\n" +
                "</body></html>\n";
            return Results.Text(page, "text/html; charset=utf-8");
        });
}
