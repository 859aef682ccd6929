namespace Mirelune.Platform;

/// <summary>
/// Where the interop layer finds its classes. On the desktop they are our stand-ins of the
/// Android ones, backed by the computer's own services.
/// </summary>
public static class JavaBridge
{
    private static readonly IJavaClassLoader Desktop = new DesktopJavaClasses(new SystemNetworkLinks());

    private static readonly AsyncLocal<IJavaClassLoader?> Replacement = new();

    public static IJavaClassLoader Classes => Replacement.Value ?? Desktop;

    /// <summary>
    /// Uses other classes (a test without a network, say) on this flow of work and the work it
    /// starts, until the returned scope is disposed; other flows keep theirs.
    /// </summary>
    public static IDisposable Use(IJavaClassLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var previous = Replacement.Value;
        Replacement.Value = loader;
        return new Restore(previous);
    }

    private sealed class Restore(IJavaClassLoader? previous) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                Replacement.Value = previous;
            }
        }
    }
}
