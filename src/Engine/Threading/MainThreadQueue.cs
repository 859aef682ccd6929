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
    private int pendingWork;

    /// <summary>Background work started through <see cref="RunInBackground"/> and not yet handed back.</summary>
    public int PendingWork => Volatile.Read(ref pendingWork);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and runs what it returns on the main thread,
    /// between frames. Headless hosts wait for such work instead of letting app time run ahead.
    /// </summary>
    public void RunInBackground(Func<Action> work)
    {
        Interlocked.Increment(ref pendingWork);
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
            Post(() =>
            {
                Interlocked.Decrement(ref pendingWork);
                done();
            });
        });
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
