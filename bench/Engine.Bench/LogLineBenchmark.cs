using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Bench;

/// <summary>
/// What one line of the --log file costs the thread that logs it: written and flushed to the file
/// in place (WriteAndFlush, as the file sink did before), against handed to the sink's writer
/// thread (HandOver). A thousand lines an iteration, then the writer catches up outside the
/// measurement, so the hand-over is measured as it is at any rate an app logs at, not the drop
/// of lines a queue that never drains would fall to.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(1000)]
[SuppressMessage("Design", "CA1001", Justification = "The harness calls [GlobalCleanup], which disposes both writers.")]
public class LogLineBenchmark
{
    private static readonly LogLine Line = new(LogLevel.Info, "Banner is available /home/user/.local/share/Mirelune/Appbanner3.jpg");

    private string folder = "";
    private FileLogSink sink = null!;
    private StreamWriter direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("mirelune-log-bench-").FullName;
        sink = new FileLogSink(Path.Combine(folder, "handed.log"));
        direct = new StreamWriter(Path.Combine(folder, "direct.log")) { AutoFlush = true };
    }

    [IterationCleanup]
    public void CatchUp() => sink.Flush(TimeSpan.FromSeconds(30));

    [GlobalCleanup]
    public void Cleanup()
    {
        sink.Dispose();
        direct.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void WriteAndFlush() => direct.WriteLine(Line.ToString().Replace("\r\n", "\n").Replace('\n', ' '));

    [Benchmark]
    public void HandOver() => sink.Write(Line);
}
