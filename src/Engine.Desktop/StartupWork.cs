using System.Runtime.ExceptionServices;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// A piece of start-up work run on a thread of its own while the main thread opens the window;
/// <see cref="Finish"/> waits for it once, before the first frame, and returns what it made or
/// throws what it threw.
/// </summary>
internal sealed class StartupWork<T>
{
    private readonly Thread thread;
    private T? result;
    private ExceptionDispatchInfo? failure;

    private StartupWork(Func<T> work)
    {
        thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
        })
        {
            Name = "Start-up work",
            IsBackground = true,
        };
        thread.Start();
    }

    public static StartupWork<T> Start(Func<T> work) => new(work);

    public T Finish()
    {
        // A join, not a task wait: this happens once, before the frame loop exists.
        thread.Join();
        failure?.Throw();
        return result!;
    }
}
