using Mirelune.Engine.Diagnostics;
using Mirelune.Files;

namespace Mirelune.Engine.Storage;

/// <summary>
/// Writes the preference file on a thread of its own, so no frame waits on the disk. The frame
/// thread hands over a snapshot of the values; only the latest one not yet written is kept, so a
/// burst of changes costs one write. Each write is atomic (temporary file, flush to disk, rename):
/// a kill in the middle leaves the previous file whole. A refused write is logged once and tried
/// again, a little later or as soon as newer values come, until one goes through.
/// </summary>
internal sealed class PreferenceWriter : IDisposable
{
    /// <summary>How long a refused write waits before it is tried again, unless newer values come.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(5);

    private readonly string filePath;
    private readonly object gate = new();
    private Snapshot? latest;
    private long offered;
    private long finished;
    private bool lastSucceeded = true;
    private bool failureLogged;
    private bool stopping;
    private Thread? thread;
    private long writes;

    public PreferenceWriter(string filePath) => this.filePath = filePath;

    /// <summary>Writes made so far, refused ones included.</summary>
    public long WriteCount => Interlocked.Read(ref writes);

    /// <summary>The values as they stand, in the order they are written.</summary>
    public sealed record Snapshot(KeyValuePair<string, int>[] Ints, KeyValuePair<string, string>[] Texts);

    /// <summary>Hands the values over and returns at once; they replace any not yet written.</summary>
    public long Offer(Snapshot snapshot)
    {
        lock (gate)
        {
            latest = snapshot;
            offered++;
            if (thread is null)
            {
                thread = new Thread(Run) { Name = "Preference writer", IsBackground = true };
                thread.Start();
            }
            Monitor.PulseAll(gate);
            return offered;
        }
    }

    /// <summary>
    /// Waits until the values handed over as <paramref name="ticket"/> (or later ones) were written
    /// or refused, or the time is up; true when they are on disk.
    /// </summary>
    public bool WaitFor(long ticket, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (finished < ticket)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return false;
                }
            }
            return lastSucceeded;
        }
    }

    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = thread;
            Monitor.PulseAll(gate);
        }
        running?.Join(TimeSpan.FromSeconds(10));
    }

    private void Run()
    {
        while (true)
        {
            Snapshot snapshot;
            long ticket;
            lock (gate)
            {
                while (latest is null && !stopping)
                {
                    if (!Monitor.Wait(gate, IdleExit) && latest is null)
                    {
                        thread = null; // a store that is not written to holds no thread
                        return;
                    }
                }
                if (latest is null)
                {
                    thread = null;
                    return;
                }
                snapshot = latest;
                ticket = offered;
                latest = null;
            }
            var written = Write(snapshot);
            lock (gate)
            {
                finished = Math.Max(finished, ticket);
                lastSucceeded = written;
                if (!written && latest is null)
                {
                    // Kept for the next try, unless newer values come first; quitting tries no more.
                    latest = snapshot;
                    Monitor.PulseAll(gate);
                    if (!stopping)
                    {
                        Monitor.Wait(gate, RetryAfter);
                    }
                    if (stopping)
                    {
                        thread = null;
                        return;
                    }
                }
                else
                {
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private bool Write(Snapshot snapshot)
    {
        Interlocked.Increment(ref writes);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            AtomicFile.Write(filePath, stream => PreferenceJson.Write(stream, snapshot.Ints, snapshot.Texts), bufferSize: 0);
            if (failureLogged)
            {
                failureLogged = false;
                Log.Info($"Preferences are saved to '{filePath}' again.");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!failureLogged)
            {
                failureLogged = true;
                Log.Error($"Preferences could not be saved to '{filePath}': {ex.Message}");
            }
            return false;
        }
    }
}
