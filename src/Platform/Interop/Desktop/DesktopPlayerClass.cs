namespace Mirelune.Platform;

/// <summary>The engine's player class, whose static "currentActivity" is the running app.</summary>
internal sealed class DesktopPlayerClass(DesktopActivity activity) : IJavaPeer
{
    public object? GetField(string name) =>
        name == "currentActivity" ? activity : throw new JavaException($"java.lang.NoSuchFieldError: {name}");

    public object? Invoke(string method, IReadOnlyList<object?> arguments) =>
        throw new JavaException($"java.lang.NoSuchMethodError: {method}");
}
