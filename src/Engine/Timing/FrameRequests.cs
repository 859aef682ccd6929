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
    private const int MaxChangedNodes = 256;

    // Scene nodes, held as objects: this leaf of the engine knows no scene.
    private readonly HashSet<object> changedNodes = new(ReferenceEqualityComparer.Instance);
    private int redraw = 1; // the first frame is always drawn
    private bool anywhere = true;
    private long redrawCount;
    private long changeCount;
    private readonly List<(double Time, long AskedInFrame)> wakes = [];
    private Action? wake;
    private int frameThread = -1;

    private static readonly AsyncLocal<FrameRequests?> CurrentOnFlow = new();

    internal FrameRequests(FrameClock clock) => this.clock = clock;

    /// <summary>
    /// The requests of the runtime the running code belongs to, for pictures and materials,
    /// which know no runtime: null where none runs.
    /// </summary>
    public static FrameRequests? Current => CurrentOnFlow.Value;

    /// <summary>Redraws asked for so far (a change counts once however many setters saw it).</summary>
    public long RedrawCount => Interlocked.Read(ref redrawCount);

    /// <summary>Changes reported so far, each one counted: the layout pass lays out again only after one.</summary>
    public long ChangeCount => Interlocked.Read(ref changeCount);

    /// <summary>Whether a change waits for the next frame to look at it.</summary>
    public bool RedrawPending => Volatile.Read(ref redraw) == 1;

    /// <summary>Made current with its runtime, on the same flow of work.</summary>
    internal void MakeCurrent() => CurrentOnFlow.Value = this;

    /// <summary>Something on screen changed: the next frame is drawn. Safe from any thread; a sleeping window wakes.</summary>
    public void Redraw()
    {
        lock (gate)
        {
            anywhere = true;
        }
        Raise();
    }

    /// <summary>
    /// What this scene node draws changed: the next frame is drawn unless the node is not seen (switched
    /// off, or under a full-window page drawn over it).
    /// </summary>
    internal void Changed(object node)
    {
        lock (gate)
        {
            if (!anywhere)
            {
                changedNodes.Add(node);
                if (changedNodes.Count > MaxChangedNodes)
                {
                    // So many that the frame is drawn anyway; the set lets go of them.
                    anywhere = true;
                    changedNodes.Clear();
                }
            }
        }
        Raise();
    }

    private void Raise()
    {
        Interlocked.Increment(ref changeCount);
        if (Interlocked.Exchange(ref redraw, 1) == 0)
        {
            Interlocked.Increment(ref redrawCount);
            Wake();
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
            var frame = clock.FrameCount;
            if (!wakes.Contains((appTime, frame)))
            {
                wakes.Add((appTime, frame));
            }
        }
        Wake();
    }

    /// <summary>A frame must run as soon as it can, without being drawn unless something changes.</summary>
    public void WakeSoon() => WakeAt(clock.Time);

    /// <summary>Wakes a sleeping host for a frame, drawn only if something changes.</summary>
    internal void Wake()
    {
        // The frame thread asks for its sleep after its frame, seeing every request made till then.
        if (Environment.CurrentManagedThreadId != Volatile.Read(ref frameThread))
        {
            Volatile.Read(ref wake)?.Invoke();
        }
    }

    /// <summary>The thread that runs the frames: its requests need no wake.</summary>
    internal void RunsOn(int threadId) => Volatile.Write(ref frameThread, threadId);

    /// <summary>Takes the redraw request: true once for every run of changes.</summary>
    internal bool TakeRedraw() => TakeRedraw(static _ => true);

    /// <summary>
    /// Takes the redraw request: true when a change since the last call shows, that is when it was
    /// not made only to nodes for which <paramref name="shows"/> says false.
    /// </summary>
    internal bool TakeRedraw(Func<object, bool> shows)
    {
        lock (gate)
        {
            if (Interlocked.Exchange(ref redraw, 0) == 0)
            {
                return false;
            }
            var seen = anywhere;
            anywhere = false;
            foreach (var node in changedNodes)
            {
                if (seen)
                {
                    break;
                }
                seen = shows(node);
            }
            changedNodes.Clear();
            return seen;
        }
    }

    /// <summary>
    /// The earliest asked-for wake not yet served; one is served once a frame after the one that
    /// asked for it has run at or past its time.
    /// </summary>
    internal double TakeNextWake()
    {
        lock (gate)
        {
            wakes.RemoveAll(w => clock.FrameCount > w.AskedInFrame && clock.HasReached(w.Time));
            var earliest = double.PositiveInfinity;
            foreach (var (time, _) in wakes)
            {
                earliest = Math.Min(earliest, time);
            }
            return earliest;
        }
    }

    /// <summary>How a sleeping host is woken from another thread; null while no host sleeps.</summary>
    internal void SetWaker(Action? waker) => Volatile.Write(ref wake, waker);
}
