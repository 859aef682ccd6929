namespace Mirelune.Platform;

/// <summary>The running app as an activity: it hands out system services by name.</summary>
internal sealed class DesktopActivity(INetworkLinkSource links) : IJavaPeer
{
    public object? GetField(string name) => throw new JavaException($"java.lang.NoSuchFieldError: {name}");

    public object? Invoke(string method, IReadOnlyList<object?> arguments) => method switch
    {
        // Like Android, a service this system does not have is simply none.
        "getSystemService" when arguments is [string service] => service == "connectivity" ? new DesktopConnectivityManager(links) : null,
        _ => throw new JavaException($"java.lang.NoSuchMethodError: {method}"),
    };
}
