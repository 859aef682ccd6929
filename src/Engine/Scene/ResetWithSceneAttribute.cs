namespace Mirelune.Engine.Scene;

/// <summary>Marks a class that is not a component but keeps scene state in static fields.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ResetWithSceneAttribute : Attribute
{
}
