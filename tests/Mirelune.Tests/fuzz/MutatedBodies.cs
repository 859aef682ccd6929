using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mirelune.DemoServer;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Demo content that answers GET /fuzz/{name} with exactly the bytes a test put under that name,
/// so damaged documents and images reach the app over real sockets; any other name is not found.
/// </summary>
internal sealed class MutatedBodies : IDemoContent
{
    public const string BasePath = "fuzz/";

    private readonly ConcurrentDictionary<string, byte[]> bodies = new(StringComparer.Ordinal);

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/" + BasePath + "{**name}", (string name) =>
            bodies.TryGetValue(name, out var body) ? Results.Bytes(body, "application/octet-stream") : Results.NotFound());

    /// <summary>Serves the bytes under the name from now on.</summary>
    public void Put(string name, byte[] body) => bodies[name] = body;
}
