using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine;

/// <summary>Which lifecycle steps a component has been through.</summary>
internal sealed class ComponentState
{
    public bool QueuedForCreation;
    public bool Created;
    public bool EnabledRaised;
    public bool FirstRunDone;
    public bool Destroyed;

    /// <summary>Keeps a frame step that throws every frame to one log line a second; made at its first frame.</summary>
    public FailureThrottle? FrameStepFailures;

    /// <summary>The runtime that created the component, which ends its routines and calls on destroy.</summary>
    public EngineRuntime? CreatedIn;
}
