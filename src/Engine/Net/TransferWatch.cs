using System.Diagnostics;
using Mirelune.Engine.Budgets;

namespace Mirelune.Engine.Net;

/// <summary>
/// The time budgets of one request, checked by a timer so that a server that sends nothing at all
/// is caught as surely as a trickle: nothing received for the idle time-out, less than the minimum
/// rate over the rate window (as curl's --speed-limit and --speed-time), or the whole request past
/// its deadline. The first one to trip cancels the request and leaves its reason.
/// </summary>
internal sealed class TransferWatch : IDisposable
{
    private readonly CancellationTokenSource cancel;
    private readonly Timer timer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TimeSpan idle;
    private readonly TimeSpan? deadline;
    private readonly TimeSpan window;
    private readonly long minBytesPerSecond;
    private readonly Queue<(TimeSpan At, long Total)> samples = new();
    private readonly Lock gate = new();
    private TimeSpan lastProgress;
    private long total;

    public TransferWatch(InputBudgets budgets, TimeSpan idle, TimeSpan? deadline, CancellationToken aborted)
    {
        cancel = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        this.idle = idle;
        this.deadline = deadline;
        window = budgets.MinTransferRateWindow;
        minBytesPerSecond = budgets.MinTransferBytesPerSecond;
        samples.Enqueue((TimeSpan.Zero, 0));
        var shortest = new[] { idle, window, deadline ?? window }.Min();
        var period = TimeSpan.FromTicks(Math.Clamp(shortest.Ticks / 8, TimeSpan.FromMilliseconds(10).Ticks, TimeSpan.FromSeconds(1).Ticks));
        timer = new Timer(_ => Check(), null, period, period);
    }

    public CancellationToken Token => cancel.Token;

    /// <summary>Why the watch stopped the request, or null while it has not.</summary>
    public string? Reason { get; private set; }

    /// <summary>The body's bytes so far.</summary>
    public void Received(long soFar)
    {
        lock (gate)
        {
            total = soFar;
            lastProgress = clock.Elapsed;
        }
    }

    private void Check()
    {
        string? reason = null;
        lock (gate)
        {
            if (Reason is not null)
            {
                return;
            }
            var now = clock.Elapsed;
            samples.Enqueue((now, total));
            // Keep the newest sample that is at least a window old: the rate is measured against it.
            while (samples.Count > 1 && samples.ElementAt(1).At <= now - window)
            {
                samples.Dequeue();
            }
            var (oldestAt, oldestTotal) = samples.Peek();
            if (deadline is { } limit && now >= limit)
            {
                reason = $"Request deadline passed: the whole request may take {limit.TotalSeconds:0.###} s";
            }
            else if (now - lastProgress >= idle)
            {
                reason = "Request timeout";
            }
            else if (now >= window && oldestAt <= now - window && total - oldestTotal < minBytesPerSecond * window.TotalSeconds)
            {
                reason = $"Transfer too slow: less than {minBytesPerSecond:N0} bytes a second over {window.TotalSeconds:0.###} s";
            }
            Reason = reason;
        }
        if (reason is not null)
        {
            cancel.Cancel();
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        cancel.Dispose();
    }
}
