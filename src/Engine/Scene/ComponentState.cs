namespace Mirelune.Engine.Scene;

/// <summary>Which lifecycle steps a component has been through.</summary>
internal sealed class ComponentState
{
    public bool QueuedForCreation;
    public bool Created;
    public bool EnabledRaised;
    public bool FirstRunDone;
    public bool Destroyed;

    /// <summary>The runtime that created the component, which ends its routines and calls on destroy.</summary>
    public EngineRuntime? CreatedIn;
}
