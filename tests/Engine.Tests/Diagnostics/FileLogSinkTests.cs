using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Tests.Diagnostics;

/// <summary>
/// The log file is written by a thread of its own: a line shows in the file soon after it is
/// logged, lines keep their order, and closing the sink writes every line logged before it.
/// </summary>
public sealed class FileLogSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mirelune-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Lines_reach_the_file_while_it_is_open_in_order_and_all_of_them_by_the_time_it_is_closed()
    {
        var path = Path.Combine(folder, "logs", "run.log");
        var sink = new FileLogSink(path);
        sink.Write(new LogLine(LogLevel.Info, "first line\nwith a second part"));
        Assert.True(SpinWait.SpinUntil(() => Read(path).Contains("INFO first line with a second part"), TimeSpan.FromSeconds(30)),
            "a line did not reach the file while it was open");

        const int Count = 20_000;
        for (var i = 0; i < Count; i++)
        {
            sink.Write(new LogLine(i % 2 == 0 ? LogLevel.Info : LogLevel.Error, $"line {i}"));
        }
        sink.Dispose();
        sink.Write(new LogLine(LogLevel.Info, "after the end"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(Count + 1, lines.Length);
        Assert.Equal(Enumerable.Range(0, Count).Select(i => $"{(i % 2 == 0 ? "INFO" : "ERROR")} line {i}"), lines.Skip(1));
    }

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
