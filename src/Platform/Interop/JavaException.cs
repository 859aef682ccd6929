namespace Mirelune.Platform;

/// <summary>An error raised on the Java side of the interop layer: a missing class, field or method.</summary>
public sealed class JavaException(string message) : Exception(message);
