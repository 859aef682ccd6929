namespace Mirelune.Platform;

/// <summary>
/// What stands behind a Java class or object of the interop layer. Results are null, a bool, a
/// string or another peer; unknown members raise <see cref="JavaException"/>.
/// </summary>
public interface IJavaPeer
{
    object? GetField(string name);

    object? Invoke(string method, IReadOnlyList<object?> arguments);
}
