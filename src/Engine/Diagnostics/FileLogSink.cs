namespace Mirelune.Engine.Diagnostics;

/// <summary>Writes every line as "LEVEL message"; flushed per line so a killed run keeps its log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        // Messages may hold newlines (exception traces); keep one entry per line of the file.
        var text = line.ToString().Replace("\r\n", "\n").Replace('\n', ' ');
        lock (gate)
        {
            writer.WriteLine(text);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
