namespace Mirelune.Engine.Timing;

/// <summary>
/// What the window needs to know to sleep between frames: whether anything on screen changed
/// since the last drawn frame, and the earliest app time something wants a frame at. The scene's
/// setters call <see cref="Redraw"/> when a value really changes; code that changes what is drawn
/// some other way (a hover, a notice, pixels of its own) calls it too. A host that draws every
/// frame can ignore all of it.
/// </summary>
public sealed class FrameRequests
{
    private readonly FrameClock clock;
    private readonly Lock gate = new();
    private int redraw = 1; // the first frame is always drawn
    private long redrawCount;
    private double nextWake = double.PositiveInfinity;
    private Action? wake;

    private static readonly AsyncLocal<FrameRequests?> CurrentOnFlow = new();

    internal FrameRequests(FrameClock clock) => this.clock = clock;

    /// <summary>
    /// The requests of the runtime the running code belongs to, for pictures and materials,
    /// which know no runtime: null where none runs.
    /// </summary>
    public static FrameRequests? Current => CurrentOnFlow.Value;

    /// <summary>Redraws asked for so far (a change counts once however many setters saw it).</summary>
    public long RedrawCount => Interlocked.Read(ref redrawCount);

    /// <summary>Whether the next frame will be drawn.</summary>
    public bool RedrawPending => Volatile.Read(ref redraw) == 1;

    /// <summary>Made current with its runtime, on the same flow of work.</summary>
    internal void MakeCurrent() => CurrentOnFlow.Value = this;

    /// <summary>Something on screen changed: the next frame is drawn. Safe from any thread; a sleeping window wakes.</summary>
    public void Redraw()
    {
        if (Interlocked.Exchange(ref redraw, 1) == 0)
        {
            Interlocked.Increment(ref redrawCount);
            Volatile.Read(ref wake)?.Invoke();
        }
    }

    /// <summary>
    /// A frame must run (drawn or not) once app time reaches <paramref name="appTime"/>: for
    /// code that watches the clock in its frame step instead of waiting through a routine or a
    /// delayed call. Safe from any thread.
    /// </summary>
    public void WakeAt(double appTime)
    {
        if (double.IsNaN(appTime))
        {
            return;
        }
        lock (gate)
        {
            if (appTime < nextWake)
            {
                nextWake = appTime;
            }
        }
        Volatile.Read(ref wake)?.Invoke();
    }

    /// <summary>A frame must run as soon as it can, without being drawn unless something changes.</summary>
    public void WakeSoon() => WakeAt(clock.Time);

    /// <summary>Wakes a sleeping host for a frame, drawn only if something changes.</summary>
    internal void Wake() => Volatile.Read(ref wake)?.Invoke();

    /// <summary>Takes the redraw request: true once for every run of changes.</summary>
    internal bool TakeRedraw() => Interlocked.Exchange(ref redraw, 0) == 1;

    /// <summary>The earliest asked-for wake still ahead of now; those reached are forgotten.</summary>
    internal double TakeNextWake()
    {
        lock (gate)
        {
            if (clock.HasReached(nextWake))
            {
                nextWake = double.PositiveInfinity;
            }
            return nextWake;
        }
    }

    /// <summary>How a sleeping host is woken from another thread; null while no host sleeps.</summary>
    internal void SetWaker(Action? waker) => Volatile.Write(ref wake, waker);
}
