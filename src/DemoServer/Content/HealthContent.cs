namespace Mirelune.DemoServer.Content;

/// <summary>GET /health: a plain "ok" for anyone waiting for the server to come up.</summary>
internal sealed class HealthContent : IDemoContent
{
    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/health", () => Results.Text("ok"));
}
