namespace Mirelune.Platform;

/// <summary>
/// Where the interop layer finds its classes. On the desktop they are our stand-ins of the
/// Android ones, backed by the computer's own services.
/// </summary>
public static class JavaBridge
{
    private static IJavaClassLoader classes = new DesktopJavaClasses(new SystemNetworkLinks());

    public static IJavaClassLoader Classes => Volatile.Read(ref classes);

    /// <summary>Uses other classes until the returned scope is disposed (a test without a network, say).</summary>
    public static IDisposable Use(IJavaClassLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var previous = Interlocked.Exchange(ref classes, loader);
        return new Restore(previous);
    }

    private sealed class Restore(IJavaClassLoader previous) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                Volatile.Write(ref classes, previous);
            }
        }
    }
}
