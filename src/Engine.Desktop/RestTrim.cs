using System.Runtime;
using System.Runtime.InteropServices;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Gives memory back once the window comes to rest. What a start or a screen change allocates and
/// drops (downloads, decoded pictures, JSON, the demo server's first answers) stays committed to
/// the process after the collections that freed it, because the garbage collector keeps its
/// budgets for the next burst; and the C heap keeps what native code freed. After a few seconds
/// without a drawn frame, and only when enough was allocated since the last time (background work
/// such as the media cache goes on at rest), a compacting collection that returns its free space
/// to the system runs, and the C heap is trimmed: a pause of some milliseconds while nothing moves
/// on screen, at most every few seconds.
/// </summary>
internal sealed partial class RestTrim(double restSeconds)
{

    /// <summary>
    /// Managed allocations since the last trim that make another one worth its pause: garbage
    /// below it stays resident until the next trim, and a still window that runs a frame now and
    /// then makes a few hundred kilobytes a second (bench/README.md, "IdleBench").
    /// </summary>
    public const long WorthBytes = 2 * 1024 * 1024;

    /// <summary>Seconds between two trims at the least.</summary>
    public const double MinSecondsApart = 5;

    private long allocatedAtTrim = -WorthBytes;
    private double lastTrimAt = double.NegativeInfinity;

    /// <summary>Trims done so far.</summary>
    public int Count { get; private set; }

    /// <summary>Called while the window sleeps: the time now and that of its last drawn frame, in seconds.</summary>
    public void Resting(double now, double lastDrawnAt)
    {
        if (now - lastDrawnAt < restSeconds || now - lastTrimAt < MinSecondsApart
            || GC.GetTotalAllocatedBytes() - allocatedAtTrim < WorthBytes)
        {
            return;
        }
        lastTrimAt = now;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            TrimCHeap();
        }
        allocatedAtTrim = GC.GetTotalAllocatedBytes();
        Count++;
    }

    private static void TrimCHeap()
    {
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without malloc_trim (musl) keeps its heap as it is.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
