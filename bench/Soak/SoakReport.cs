/*
 * Samples the process and the engine during a soak run and prints the figures as a table. The soak
 * loop calls Take at page 0, at each report interval and once more after a rest; a call prints one
 * row and appends a Sample to the shared list. Summarise runs last, reads that list back and
 * passes the series of a figure to Line for its first, last, lowest and highest value.
 */
using System.Diagnostics;
using System.Globalization;

namespace Mirelune.Bench.Soak;

/// <summary>One line of figures per report, and at the end how far each moved after the warm-up.</summary>
internal sealed class SoakReport(AppWindowRig rig)
{
    private readonly List<Sample> samples = [];

    public void Take(int page, string note = "")
    {
        // Live objects only: a full collection first, so garbage not yet collected does not count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that became unreachable only once their finalizers
        // had run, so the heap figure below need not force another.
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        var sample = new Sample(
            page,
            GC.GetTotalMemory(forceFullCollection: false) / 1048576.0,
            process.WorkingSet64 / 1048576.0,
            process.PrivateMemorySize64 / 1048576.0,
            rig.Driver.LiveTextureCount,
            rig.Driver.LiveMeshCount,
            rig.Driver.TextureUploadCount,
            process.Threads.Count,
            process.HandleCount,
            rig.Runtime.Root.SelfAndDescendants().Count(),
            rig.Runtime.RunningRoutineCount,
            rig.Runtime.PendingDelayedCallCount,
            note);
        // The list is empty only on the first call, so the header prints once, above the first
        // row.
        if (samples.Count == 0)
        {
            Console.WriteLine("   page  heap MB  working MB  private MB  gpu tex  gpu mesh  uploads  threads  handles  nodes  routines  calls");
        }
        samples.Add(sample);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sample.Page,7} {sample.HeapMb,8:F1} {sample.WorkingMb,11:F1} {sample.PrivateMb,11:F1} {sample.Textures,8} {sample.Meshes,9} {sample.Uploads,8} {sample.Threads,8} {sample.Handles,8} {sample.Nodes,6} {sample.Routines,9} {sample.Calls,6}  {sample.Note}"));
    }

    /// <summary>The spread of every figure from the second report on (the first pages warm caches up).</summary>
    public void Summarise(TimeSpan elapsed, int visits)
    {
        // Skips the first two samples and drops those with a note. With reports at 0, 100, 200 and
        // so on to 2000, then the rested one, this keeps 200 to 2000.
        var steady = samples.Skip(2).Where(s => s.Note.Length == 0).ToList();
        Console.WriteLine();
        // A short run can leave steady empty: the page numbers then print blank, and the return
        // below keeps Line from indexing an empty list.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{samples[^1].Page} pages and {visits} visits in {elapsed.TotalSeconds:F0} s; from page {steady.FirstOrDefault()?.Page} to {steady.LastOrDefault()?.Page}:"));
        if (steady.Count == 0)
        {
            return;
        }
        Line("managed heap MB", steady.Select(s => s.HeapMb));
        Line("working set MB", steady.Select(s => s.WorkingMb));
        Line("private MB", steady.Select(s => s.PrivateMb));
        Line("GPU textures", steady.Select(s => (double)s.Textures));
        Line("GPU meshes", steady.Select(s => (double)s.Meshes));
        Line("threads", steady.Select(s => (double)s.Threads));
        Line("handles", steady.Select(s => (double)s.Handles));
        Line("scene nodes", steady.Select(s => (double)s.Nodes));
        // Reads the last sample whatever its note, so the rested one must be taken last.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rested on the last page: {samples[^1].Textures} GPU textures, {samples[^1].Meshes} GPU meshes"));
    }

    private static void Line(string what, IEnumerable<double> values)
    {
        var list = values.ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-16} first {list[0],8:F1}  last {list[^1],8:F1}  min {list.Min(),8:F1}  max {list.Max(),8:F1}"));
    }

    private sealed record Sample(
        int Page, double HeapMb, double WorkingMb, double PrivateMb, int Textures, int Meshes, long Uploads,
        int Threads, int Handles, int Nodes, int Routines, int Calls, string Note);
}
