namespace Mirelune.Platform;

/// <summary>A Java class found by name; its static fields can be read.</summary>
public sealed class JavaClass
{
    private readonly IJavaPeer peer;

    public JavaClass(string className)
    {
        Name = className;
        peer = JavaBridge.Classes.FindClass(className) ?? throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    public string Name { get; }

    /// <summary>A static field that holds an object, or null when it holds none.</summary>
    public JavaObject? GetStatic(string fieldName) =>
        JavaObject.Wrap(peer.GetField(fieldName), $"{Name}.{fieldName}");
}
