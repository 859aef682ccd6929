using System.Text;

namespace Mirelune.Engine.Diagnostics;

/// <summary>
/// Writes every line as "LEVEL message". Lines are handed to one writer thread, which writes
/// them in order and flushes after each batch, so a slow or full disk holds up no frame; a
/// reader of the file sees each line within moments. <see cref="Dispose"/> writes what is still
/// queued before it returns, so a run that ends normally keeps its last lines; so does a process
/// that ends on a signal or an unhandled exception, which waits a moment for them. Should the disk
/// fall far behind, lines past <see cref="MaxQueuedChars"/> are dropped and counted in the file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Characters of messages waiting to be written at most (a few configuration documents logged whole).</summary>
    public const int MaxQueuedChars = 16 * 1024 * 1024;

    /// <summary>How long <see cref="Dispose"/> waits for the queued lines to reach the file.</summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(10);

    /// <summary>How long a process that ends without disposing the sink waits for them.</summary>
    private static readonly TimeSpan EndWait = TimeSpan.FromSeconds(2);

    private readonly StreamWriter writer;
    private readonly object gate = new();
    private readonly Thread thread;
    private List<LogLine> queued = [];
    private List<LogLine> spare = [];
    private int queuedChars;
    private long dropped;
    private long handed;
    private long done;
    private bool closing;

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 16 * 1024);
        thread = new Thread(WriteQueued) { IsBackground = true, Name = "Log file writer" };
        thread.Start();
        AppDomain.CurrentDomain.ProcessExit += WriteBeforeTheEnd;
        AppDomain.CurrentDomain.UnhandledException += WriteBeforeTheEnd;
    }

    // The process ends without the sink being disposed: what is queued is written first.
    private void WriteBeforeTheEnd(object? sender, EventArgs e) => Flush(EndWait);

    public void Write(LogLine line)
    {
        lock (gate)
        {
            if (closing)
            {
                return;
            }
            var chars = line.Message.Length;
            handed++;
            if (queuedChars + chars > MaxQueuedChars)
            {
                dropped++;
                return;
            }
            queued.Add(line);
            queuedChars += chars;
            if (queued.Count == 1)
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Waits until every line handed over so far is in the file (or was dropped), at most <paramref name="timeout"/>; false when that ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            var wanted = handed;
            while (done < wanted && !closing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return done >= wanted;
                }
            }
            return done >= wanted;
        }
    }

    /// <summary>Writes what is queued and closes the file; lines logged afterwards are not written.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= WriteBeforeTheEnd;
        AppDomain.CurrentDomain.UnhandledException -= WriteBeforeTheEnd;
        lock (gate)
        {
            if (closing)
            {
                return;
            }
            closing = true;
            Monitor.PulseAll(gate);
        }
        if (!thread.Join(DrainTime))
        {
            // The disk does not take the last lines; the file keeps what it has.
            return;
        }
        writer.Dispose();
    }

    private void WriteQueued()
    {
        while (true)
        {
            List<LogLine> batch;
            long lost;
            bool last;
            long taken;
            lock (gate)
            {
                while (queued.Count == 0 && !closing)
                {
                    Monitor.Wait(gate);
                }
                (batch, queued, spare) = (queued, spare, queued);
                queuedChars = 0;
                (lost, dropped) = (dropped, 0);
                taken = handed;
                last = closing;
            }
            try
            {
                foreach (var line in batch)
                {
                    // Messages may hold newlines (exception traces); keep one entry per line of the file.
                    writer.WriteLine(line.ToString().Replace("\r\n", "\n").Replace('\n', ' '));
                }
                if (lost > 0)
                {
                    writer.WriteLine(new LogLine(LogLevel.Warning, $"{lost:N0} log lines were not written: the log file did not keep up.").ToString());
                }
                writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A log that cannot be written is not worth stopping for; the console still has every line.
            }
            batch.Clear();
            lock (gate)
            {
                done = taken;
                Monitor.PulseAll(gate);
                if (last && queued.Count == 0)
                {
                    return;
                }
            }
        }
    }
}
