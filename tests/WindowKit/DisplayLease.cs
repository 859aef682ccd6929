namespace Mirelune.WindowKit;

/// <summary>
/// The display for one window test at a time, across test processes. Engine.Desktop.Tests and
/// Mirelune.Window.Tests run side by side on one virtual display, and a window that opens raises
/// itself and takes the keyboard focus: a click or key sent to another project's window would
/// land in it. Take the lease before the window opens and dispose of it, on the same thread,
/// once the window has closed.
/// </summary>
internal sealed class DisplayLease : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    private readonly Mutex mutex;

    private DisplayLease(Mutex mutex) => this.mutex = mutex;

    public static DisplayLease Take()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x11 ? x11 : Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "none";
        var name = @"Global\mirelune-window-tests-" + new string([.. display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')]);
        var mutex = new Mutex(initiallyOwned: false, name);
        try
        {
            if (!mutex.WaitOne(Patience))
            {
                mutex.Dispose();
                throw new TimeoutException($"another window test has held the display {display} for {Patience.TotalMinutes} minutes");
            }
        }
        catch (AbandonedMutexException)
        {
            // A test process that ended while holding the display has left it to us.
        }
        return new DisplayLease(mutex);
    }

    public void Dispose()
    {
        mutex.ReleaseMutex();
        mutex.Dispose();
    }
}
