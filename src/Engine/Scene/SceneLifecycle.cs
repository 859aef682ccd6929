using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine;

/// <summary>
/// Drives the lifecycle steps of every component in one runtime's scene. Components added while the
/// scene is being built are created together at the first frame, in the order they were added;
/// once the scene runs, activation creates and enables components at once.
/// </summary>
internal sealed class SceneLifecycle
{
    private readonly EngineRuntime runtime;
    private readonly List<Component> pendingCreation = [];
    private readonly List<Component> awaitingFirstRun = [];
    private readonly List<Component> live = [];
    private readonly List<(SceneNode Node, double Due)> pendingDestroy = [];
    private bool running;
    private int building;

    // Destroyed components leave `live` lazily, when no pass is walking it, so a frame walks the
    // list by index without copying it and without an index shifting under it.
    private int walkingLive;
    private bool liveHasDestroyed;

    public SceneLifecycle(EngineRuntime runtime) => this.runtime = runtime;

    public void OnComponentAdded(Component component)
    {
        if (component.Node.ActiveInHierarchy)
        {
            QueueOrCreate(component);
        }
    }

    public void OnActivationChanged(SceneNode node, bool nowActive)
    {
        if (!node.ActiveSelf && nowActive)
        {
            return;
        }
        foreach (var component in node.Components.ToArray())
        {
            if (nowActive)
            {
                if (!component.State.Created)
                {
                    QueueOrCreate(component);
                }
                else if (component.Enabled)
                {
                    RaiseEnabled(component);
                }
            }
            else
            {
                RaiseDisabled(component);
                runtime.Routines.StopAll(component);
            }
        }
        foreach (var child in node.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                OnActivationChanged(child, nowActive);
            }
        }
    }

    public static void OnEnabledChanged(Component component)
    {
        if (!component.State.Created || !component.Node.ActiveInHierarchy)
        {
            return;
        }
        if (component.Enabled)
        {
            RaiseEnabled(component);
        }
        else
        {
            RaiseDisabled(component);
        }
    }

    /// <summary>
    /// While a scene is being built, components added are queued, even once the scene runs, so their
    /// creation sees the settings that the builder makes after adding them.
    /// </summary>
    public void BeginBuild() => building++;

    /// <summary>Ends a build and creates what it added, in the order it was added.</summary>
    public void EndBuild()
    {
        building--;
        if (building == 0)
        {
            FlushCreations();
        }
    }

    /// <summary>Runs the creation step of everything queued, in order, then their enabling.</summary>
    public void FlushCreations()
    {
        running = true;
        while (pendingCreation.Count > 0)
        {
            var batch = pendingCreation.ToArray();
            pendingCreation.Clear();
            foreach (var component in batch)
            {
                component.State.QueuedForCreation = false;
                if (!component.State.Destroyed && component.Node.ActiveInHierarchy && !component.State.Created)
                {
                    Create(component);
                }
            }
        }
    }

    public void RunFirstRuns()
    {
        if (awaitingFirstRun.Count == 0)
        {
            return;
        }
        foreach (var component in awaitingFirstRun.ToArray())
        {
            if (component.State.Destroyed)
            {
                awaitingFirstRun.Remove(component);
            }
            else if (component.IsActiveAndEnabled && !component.State.FirstRunDone)
            {
                component.State.FirstRunDone = true;
                awaitingFirstRun.Remove(component);
                Invoke(component, static c => c.OnFirstRun(), "first run");
            }
        }
    }

    public void RunFrameSteps()
    {
        CompactLive();
        // Components created during the pass are appended and wait for the next frame.
        var count = live.Count;
        walkingLive++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = live[i];
                if (!component.State.Destroyed && component.State.FirstRunDone && component.IsActiveAndEnabled)
                {
                    // A step that throws every frame keeps running, and is said once a second.
                    component.State.FrameStepFailures ??= new FailureThrottle();
                    OutsideCode.Run(
                        component,
                        static c => c.OnFrame(),
                        static c => Failure(c, "frame step"),
                        component.State.FrameStepFailures,
                        runtime.Clock.Time);
                }
            }
        }
        finally
        {
            walkingLive--;
        }
    }

    public void RaisePaused(bool paused)
    {
        CompactLive();
        var count = live.Count;
        walkingLive++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = live[i];
                if (!component.State.Destroyed && component.IsActiveAndEnabled)
                {
                    Invoke(component, c => c.OnPaused(paused), "pause");
                }
            }
        }
        finally
        {
            walkingLive--;
        }
    }

    private void CompactLive()
    {
        if (liveHasDestroyed && walkingLive == 0)
        {
            live.RemoveAll(static c => c.State.Destroyed);
            liveHasDestroyed = false;
        }
    }

    /// <summary>
    /// The earliest app time this lifecycle has work at: now while creations wait or a first run
    /// can happen. A component switched off or on a hidden node waits for its first run until it
    /// is switched on, which asks for a frame itself; it keeps no still window awake.
    /// </summary>
    public double EarliestWork(double now)
    {
        if (pendingCreation.Count > 0 || awaitingFirstRun.Exists(static c => c.IsActiveAndEnabled))
        {
            return now;
        }
        var earliest = double.PositiveInfinity;
        foreach (var (_, due) in pendingDestroy)
        {
            earliest = Math.Min(earliest, due);
        }
        return earliest;
    }

    public void ScheduleDestroy(SceneNode node, float delaySeconds) =>
        pendingDestroy.Add((node, runtime.Clock.Time + Math.Max(0f, delaySeconds)));

    /// <summary>Destroys the nodes whose time has come; called at the end of a frame.</summary>
    public void RunDestroys()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }
        var now = runtime.Clock.Time;
        var due = pendingDestroy.Where(d => d.Due <= now + Timing.FrameClock.Tolerance).ToArray();
        pendingDestroy.RemoveAll(d => d.Due <= now + Timing.FrameClock.Tolerance);
        foreach (var (node, _) in due)
        {
            node.DestroyNow();
        }
    }

    public void OnComponentDestroyed(Component component)
    {
        if (component.State.Destroyed)
        {
            return;
        }
        component.State.Destroyed = true;
        runtime.Routines.StopAll(component);
        runtime.DelayedCalls.Cancel(component, null);
        if (component.State.Created)
        {
            Invoke(component, static c => c.OnDestroyed(), "destroy");
        }
        liveHasDestroyed = true;
        awaitingFirstRun.Remove(component);
    }

    private void QueueOrCreate(Component component)
    {
        if (component.State.Created || component.State.Destroyed)
        {
            return;
        }
        if (running && building == 0)
        {
            Create(component);
        }
        else if (!component.State.QueuedForCreation)
        {
            component.State.QueuedForCreation = true;
            pendingCreation.Add(component);
        }
    }

    private void Create(Component component)
    {
        component.State.Created = true;
        component.State.CreatedIn = runtime;
        live.Add(component);
        awaitingFirstRun.Add(component);
        Invoke(component, static c => c.OnCreated(), "creation");
        if (component.Enabled && component.Node.ActiveInHierarchy && !component.State.Destroyed)
        {
            RaiseEnabled(component);
        }
    }

    private static void RaiseEnabled(Component component)
    {
        if (component.State.EnabledRaised || !component.State.Created)
        {
            return;
        }
        component.State.EnabledRaised = true;
        Invoke(component, static c => c.OnEnabled(), "enable");
    }

    private static void RaiseDisabled(Component component)
    {
        if (!component.State.EnabledRaised)
        {
            return;
        }
        component.State.EnabledRaised = false;
        Invoke(component, static c => c.OnDisabled(), "disable");
    }

    private static void Invoke(Component component, Action<Component> step, string what) =>
        OutsideCode.Run((component, step, what), static s => s.step(s.component), static s => Failure(s.component, s.what));

    /// <summary>The log's text for a component whose <paramref name="what"/> threw.</summary>
    internal static string Failure(Component component, string what) => $"{component.GetType().Name} on '{component.Node?.Name}' failed in its {what}";
}
