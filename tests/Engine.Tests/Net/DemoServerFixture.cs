using Mirelune.DemoServer;

namespace Mirelune.Engine.Tests.Net;

/// <summary>One demo server for the class; every request carries its own fault switches.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    public DemoContentServer Server { get; private set; } = null!;

    public string Url(string pathAndQuery) => new Uri(Server.BaseAddress, pathAndQuery).ToString();

    public async Task InitializeAsync() => Server = await DemoContentServer.StartWithFaultsAsync(port: 0);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
