namespace Mirelune.Engine.Routines;

/// <summary>Something a routine can wait for: a request, a platform operation, another routine.</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}
