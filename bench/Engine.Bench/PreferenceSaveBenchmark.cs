using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Bench;

/// <summary>
/// What a preference save costs the frame thread: one changed number handed to the writer thread
/// (HandOver), against the whole write as the frame thread did it before, temporary file, flush to
/// disk and rename (WriteAndWait), for stores of 9 KB (the app's usual), 600 KB and 4 MB.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[SuppressMessage("Design", "CA1001", Justification = "The harness calls [GlobalCleanup], which disposes the store.")]
public class PreferenceSaveBenchmark
{
    private string folder = "";
    private PreferenceStore store = null!;
    private int counter;

    [Params(9, 600, 4096)]
    public int StoreKilobytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("mirelune-prefs-bench-").FullName;
        store = new PreferenceStore(Path.Combine(folder, "preferences.json"));
        store.SetString("DefaultConfig", new string('c', StoreKilobytes * 1024));
        for (var i = 0; i < 20; i++)
        {
            store.SetInt($"SkinUnlocked{i}", 1);
        }
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WriteAndWait()
    {
        store.SetInt("Counter", ++counter);
        store.Save();
    }

    [Benchmark]
    public void HandOver()
    {
        store.SetInt("Counter", ++counter);
        store.SaveInBackground();
    }
}
