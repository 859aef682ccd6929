using System.Runtime.InteropServices;

namespace Mirelune.Bench.PagerFps;

/// <summary>
/// CPU time of the calling thread (Linux and macOS: clock_gettime's thread clock). Unlike the
/// time between two points of a frame, it leaves out waiting: with a software rasteriser the frame
/// loop often waits inside a drawing call for the rasteriser's threads to catch up.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID

    public static TimeSpan Now()
    {
        if (OperatingSystem.IsWindows() || clock_gettime(ThreadClock, out var time) != 0)
        {
            return TimeSpan.Zero;
        }
        return TimeSpan.FromTicks(time.Seconds * TimeSpan.TicksPerSecond + time.Nanoseconds / 100);
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out Timespec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
