using System.Collections.Concurrent;

namespace Mirelune.Engine.Threading;

/// <summary>
/// Work that background tasks hand to the main thread. The loop drains it between frames, so a
/// result is seen by components only on the main thread and never in the middle of a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> work = new();
    private readonly SemaphoreSlim signal = new(0);

    public void Post(Action action)
    {
        work.Enqueue(action);
        signal.Release();
    }

    /// <summary>Waits (off the frame) until something is posted or the time is up; used by headless hosts.</summary>
    public bool WaitForWork(TimeSpan timeout) => !work.IsEmpty || signal.Wait(timeout);

    internal void Drain()
    {
        while (work.TryDequeue(out var action))
        {
            signal.Wait(0);
            action();
        }
    }
}
