using Mirelune.Engine;

/// <summary>A placeholder behaviour for the scene: it does nothing when it runs or on any frame.</summary>
public sealed class Behaviours : Component
{
}
