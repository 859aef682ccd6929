namespace Mirelune.Platform;

/// <summary>A reference to a Java object; its methods are called by name.</summary>
public sealed class JavaObject
{
    private readonly IJavaPeer peer;

    private JavaObject(IJavaPeer peer) => this.peer = peer;

    /// <summary>Calls a method that returns an object; null when it returned none.</summary>
    public JavaObject? Call(string method, params object?[] arguments) =>
        Wrap(peer.Invoke(method, Unwrap(arguments)), method);

    /// <summary>Calls a method that returns a boolean.</summary>
    public bool CallBoolean(string method, params object?[] arguments) =>
        peer.Invoke(method, Unwrap(arguments)) is bool value
            ? value
            : throw new JavaException($"java.lang.NoSuchMethodError: {method} does not return a boolean");

    internal static JavaObject? Wrap(object? result, string member) => result switch
    {
        null => null,
        IJavaPeer peer => new JavaObject(peer),
        _ => throw new JavaException($"java.lang.NoSuchFieldError: {member} does not hold an object"),
    };

    private static object?[] Unwrap(object?[] arguments) =>
        arguments.Select(a => a is JavaObject o ? o.peer : a).ToArray();
}
