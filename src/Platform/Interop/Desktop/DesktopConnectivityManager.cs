namespace Mirelune.Platform;

/// <summary>The connectivity service: the active network is the first interface that is up and not loopback.</summary>
internal sealed class DesktopConnectivityManager(INetworkLinkSource links) : IJavaPeer
{
    public object? GetField(string name) => throw new JavaException($"java.lang.NoSuchFieldError: {name}");

    public object? Invoke(string method, IReadOnlyList<object?> arguments) => method switch
    {
        "getActiveNetworkInfo" when arguments.Count == 0 =>
            links.GetLinks().FirstOrDefault(l => l.IsUp && !l.IsLoopback) is { } link ? new DesktopNetworkInfo(link) : null,
        _ => throw new JavaException($"java.lang.NoSuchMethodError: {method}"),
    };
}
