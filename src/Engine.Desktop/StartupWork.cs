using System.Runtime.ExceptionServices;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// A piece of start-up work run on a thread of its own while the main thread opens the window;
/// <see cref="Finish"/> waits for it once, before the first frame, and throws what it threw.
/// </summary>
internal sealed class StartupWork
{
    private readonly Thread? thread;
    private ExceptionDispatchInfo? failure;

    private StartupWork(Action? work)
    {
        if (work is null)
        {
            return;
        }
        thread = new Thread(() =>
        {
            try
            {
                work();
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

    public static StartupWork Start(Action? work) => new(work);

    public void Finish()
    {
        // A join, not a task wait: this happens once, before the frame loop exists.
        thread?.Join();
        failure?.Throw();
    }
}
