using System.Diagnostics;

namespace Mirelune.Bench.Hostile;

/// <summary>
/// One worst case's cost: wall time, bytes allocated by the whole process, and the peak resident
/// memory above what the process held before (Linux resets the peak on request, so each case
/// starts from the process's present size).
/// </summary>
internal static class Measured
{
    public static void Run(string what, Func<string> run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = ResidentKiB("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5");
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var outcome = run();
        clock.Stop();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var peak = ResidentKiB("VmHWM");
        Console.WriteLine($"| {what} | {clock.Elapsed.TotalMilliseconds:N0} ms | {allocated / 1024.0 / 1024.0:N1} MiB | {Math.Max(0, peak - before) / 1024.0:N1} MiB | {outcome} |");
    }

    private static long ResidentKiB(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }
}
