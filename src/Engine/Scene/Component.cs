using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Mirelune.Engine.Input;
using Mirelune.Engine.Routines;
using Mirelune.Engine.Timing;

namespace Mirelune.Engine;

/// <summary>
/// Behaviour attached to a scene node. The loop calls the On* steps on the main thread: every
/// creation of a scene runs before any first run, and first runs before the first frame step.
/// </summary>
/// <remarks>
/// A copied node tree repoints its components' fields by reflection, so a trimmed release build
/// keeps every field of every component type.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component : IRoutineOwner
{
    private bool enabled = true;

    public SceneNode Node { get; internal set; } = null!;

    public Transform Transform => Node.Transform;

    public string Name => Node.Name;

    /// <summary>The runtime of the scene; components only run once their node is in one.</summary>
    public EngineRuntime Runtime => Node.Runtime ?? throw new InvalidOperationException($"'{Node.Name}' is not in a scene.");

    public FrameClock Clock => Runtime.Clock;

    /// <summary>This frame's input, as far as it reaches this component (see <see cref="InputView"/>).</summary>
    public InputView Input => new(Runtime.Input, Runtime.HasInput(Node));

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (Node?.Runtime is not null)
            {
                Node.MarkChanged();
                SceneLifecycle.OnEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && Node is not null && !Node.IsDestroyed && Node.ActiveInHierarchy && State.Created;

    bool IRoutineOwner.CanStartRoutines => Node.ActiveInHierarchy && !State.Destroyed;

    string IRoutineOwner.OwnerName => Node.Name;

    internal ComponentState State { get; private set; } = new();

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstRun()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPaused(bool paused)
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Something this component shows changed in a way no setter of the scene saw: the window draws its next frame.</summary>
    public void RequestRedraw() => Node?.MarkChanged();

    /// <summary>
    /// Sets a field that changes what is drawn; a real change asks the window for a redraw, so a
    /// frame step may set the same value every frame at no cost.
    /// </summary>
    protected internal void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        Node?.MarkChanged();
    }

    /// <summary>Starts a resumable routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Runtime.Routines.Stop(routine);
        }
    }

    /// <summary>Calls the method of that name on this component after some seconds.</summary>
    public void CallLater(string methodName, float seconds) => Runtime.DelayedCalls.Schedule(this, methodName, seconds, null);

    /// <summary>Calls the method of that name after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) =>
        Runtime.DelayedCalls.Schedule(this, methodName, delay, interval);

    public void CancelCall(string methodName) => Node.Runtime?.DelayedCalls.Cancel(this, methodName);

    public void CancelAllCalls() => Node.Runtime?.DelayedCalls.Cancel(this, null);

    public bool IsCallPending(string methodName) => Node.Runtime?.DelayedCalls.IsPending(this, methodName) ?? false;

    /// <summary>A field-by-field copy for a cloned node; the cloner repoints references afterwards.</summary>
    internal virtual Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Node = null!;
        copy.State = new ComponentState();
        return copy;
    }
}
