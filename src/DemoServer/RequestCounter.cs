using System.Collections.Concurrent;

namespace Mirelune.DemoServer;

/// <summary>
/// Counts arriving requests per path, so a test can tell whether the app asked for something at
/// all. It sits in front of the fault switches, so a request that was made to fail still counts.
/// </summary>
internal sealed class RequestCounter
{
    // Routing ignores case, so counting does too: a request served by a route counts under its path.
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.OrdinalIgnoreCase);

    public int Count(string path) => counts.GetValueOrDefault(path);

    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        counts.AddOrUpdate(context.Request.Path.Value ?? "/", 1, (_, count) => count + 1);
        return next(context);
    }
}
