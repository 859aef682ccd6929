namespace Mirelune.Engine.Scene;

/// <summary>Which lifecycle steps a component has been through.</summary>
internal sealed class ComponentState
{
    public bool QueuedForCreation;
    public bool Created;
    public bool EnabledRaised;
    public bool FirstRunDone;
    public bool Destroyed;
}
