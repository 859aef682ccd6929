using System.Diagnostics.CodeAnalysis;

namespace Mirelune.Engine.Routines;

/// <summary>What owns routines and delayed calls (a component): they run only while it may.</summary>
/// <remarks>
/// A delayed call names its method as text, so a trimmed release build keeps every method of
/// every owner type for it to be found.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public interface IRoutineOwner
{
    /// <summary>Whether a routine may start for it now: its node is active and it is not destroyed.</summary>
    bool CanStartRoutines { get; }

    /// <summary>Its node's name, for the log.</summary>
    string OwnerName { get; }
}
