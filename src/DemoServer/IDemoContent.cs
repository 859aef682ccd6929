namespace Mirelune.DemoServer;

/// <summary>
/// One group of demo endpoints (the configuration document, skins, packs, ...). Each group maps
/// its own routes, so adding content never means editing the server core.
/// </summary>
public interface IDemoContent
{
    void Map(IEndpointRouteBuilder routes);
}
