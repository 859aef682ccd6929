namespace Mirelune.EndToEnd.Tests.Hostile;

/// <summary>
/// The peak resident memory of a running process, as the kernel keeps it (VmHWM in
/// /proc/PID/status), read every few milliseconds until the process ends: the last reading is
/// the peak of all but its last moments.
/// </summary>
internal sealed class PeakResidentMemory : IDisposable
{
    private readonly Thread reader;
    private readonly int pid;
    private volatile bool stop;
    private long peakBytes;

    public PeakResidentMemory(int pid)
    {
        this.pid = pid;
        reader = new Thread(Read) { IsBackground = true, Name = "peak memory of " + pid };
        reader.Start();
    }

    /// <summary>The highest peak seen, in bytes.</summary>
    public long PeakBytes => Interlocked.Read(ref peakBytes);

    public long PeakMegabytes => PeakBytes / (1024 * 1024);

    private void Read()
    {
        var status = $"/proc/{pid}/status";
        while (!stop)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        var kilobytes = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]);
                        Interlocked.Exchange(ref peakBytes, Math.Max(PeakBytes, kilobytes * 1024));
                        break;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The process has ended.
                return;
            }
#pragma warning disable RS0030 // the sampling thread's own pace between two reads of the process's status
            Thread.Sleep(5);
#pragma warning restore RS0030
        }
    }

    public void Dispose()
    {
        stop = true;
        reader.Join();
    }
}
