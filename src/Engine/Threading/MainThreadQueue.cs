using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Threading;

/// <summary>
/// Work that background tasks hand to the main thread. The loop drains it between frames, so a
/// result is seen by components only on the main thread and never in the middle of a frame.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The semaphore holds no handle (nothing reads its wait handle), and background work may still post after the runtime has ended.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> work = new();
    private readonly SemaphoreSlim signal = new(0);
    // Guards `runningWork`; pulsed when a piece of background work has returned.
    private readonly object runningGate = new();
    private int pendingWork;
    private int runningWork;

    /// <summary>Background work started through <see cref="RunInBackground"/> and not yet handed back.</summary>
    public int PendingWork => Volatile.Read(ref pendingWork);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and runs what it returns on the main thread,
    /// between frames. Headless hosts wait for such work instead of letting app time run ahead.
    /// </summary>
    public void RunInBackground(Func<Action> work)
    {
        Interlocked.Increment(ref pendingWork);
        lock (runningGate)
        {
            runningWork++;
        }
        _ = Task.Run(() =>
        {
            Action done;
            try
            {
                done = work();
            }
            catch (Exception ex)
            {
                // Background work reports its own failures; one that escapes still ends, logged.
                done = () => Log.Error($"Background work failed: {ex}");
            }
            finally
            {
                lock (runningGate)
                {
                    runningWork--;
                    Monitor.PulseAll(runningGate);
                }
            }
            Post(() =>
            {
                Interlocked.Decrement(ref pendingWork);
                done();
            });
        });
    }

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, until every piece of background work has returned
    /// (what it hands back stays queued: a closing app runs no more frames); false when some still
    /// runs. Closing calls it, so no background write lands in a folder the app has let go of.
    /// </summary>
    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (runningGate)
        {
            if (runningWork > 0)
            {
                Log.Info($"Closing waits for {runningWork:N0} piece{(runningWork == 1 ? "" : "s")} of background work to finish.");
            }
            while (runningWork > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(runningGate, left))
                {
                    return runningWork == 0;
                }
            }
            return true;
        }
    }

    public void Post(Action action)
    {
        work.Enqueue(action);
        signal.Release();
        Posted?.Invoke();
    }

    /// <summary>Whether posted work waits for the next frame.</summary>
    public bool HasWork => !work.IsEmpty;

    /// <summary>Called after every post, from the posting thread: wakes a window that sleeps between frames.</summary>
    internal Action? Posted { get; set; }

    /// <summary>Waits (off the frame) until something is posted or the time is up; used by headless hosts.</summary>
    public bool WaitForWork(TimeSpan timeout) => !work.IsEmpty || signal.Wait(timeout);

    internal void Drain()
    {
        while (work.TryDequeue(out var action))
        {
            signal.Wait(0);
            // One posted action that throws must not end the app, nor keep the ones behind it from running.
            OutsideCode.Run(action, static a => a(), static a => $"Posted work {a.Method.DeclaringType?.Name}.{a.Method.Name} failed");
        }
    }
}
