namespace Mirelune.Platform;

/// <summary>Finds the Java classes of the interop layer by their full names.</summary>
public interface IJavaClassLoader
{
    IJavaPeer? FindClass(string className);
}
