using System.Collections;

namespace Mirelune.Engine.Routines;

/// <summary>A running resumable routine, owned by the component that started it.</summary>
public sealed class Routine : IRoutineWait
{
    internal Routine(IRoutineOwner owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public IRoutineOwner Owner { get; }

    internal IEnumerator Steps { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True if a step threw; the error went to the debug log.</summary>
    public bool Failed { get; internal set; }

    internal object? Waiting { get; set; }

    internal long WaitFrame { get; set; }

    internal double WakeTime { get; set; }

    public string Name => Steps.GetType().Name;
}
