namespace Mirelune.Platform;

/// <summary>The state of the active network; an interface that is up counts as connected.</summary>
internal sealed class DesktopNetworkInfo(NetworkLink link) : IJavaPeer
{
    public object? GetField(string name) => throw new JavaException($"java.lang.NoSuchFieldError: {name}");

    public object? Invoke(string method, IReadOnlyList<object?> arguments) => method switch
    {
        "isConnectedOrConnecting" when arguments.Count == 0 => link.IsUp,
        _ => throw new JavaException($"java.lang.NoSuchMethodError: {method}"),
    };
}
