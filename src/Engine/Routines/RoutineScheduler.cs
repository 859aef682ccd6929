using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Routines;

/// <summary>
/// Steps every running routine once per frame after what it waits for. Routines started during a
/// frame never resume in that same frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly FrameClock clock;
    private readonly List<Routine> running = [];

    // While a pass walks `running` by index, ended routines stay in it (marked done) and leave at
    // the end of the pass, so no index shifts under the walk and nothing is copied per frame.
    private int walking;
    private int endedDuringWalk;

    public RoutineScheduler(FrameClock clock) => this.clock = clock;

    public int Count => running.Count - endedDuringWalk;

    public Routine Start(IRoutineOwner owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (!owner.CanStartRoutines)
        {
            Log.Error($"Routine {routine.Name} could not start: '{owner.OwnerName}' is not active.");
            routine.IsDone = true;
            return routine;
        }
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine) => End(routine);

    public void StopAll(IRoutineOwner owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(running[i].Owner, owner))
            {
                End(running[i]);
            }
        }
    }

    /// <summary>
    /// The earliest app time a routine may resume at: its wake time when it waits for seconds,
    /// the next frame (<paramref name="now"/>) when it waits for a frame, a condition or other work.
    /// </summary>
    public double EarliestWake(double now)
    {
        var earliest = double.PositiveInfinity;
        foreach (var routine in running)
        {
            if (routine.IsDone)
            {
                continue;
            }
            if (routine.Waiting is not WaitSeconds)
            {
                return now;
            }
            earliest = Math.Min(earliest, routine.WakeTime);
        }
        return earliest;
    }

    /// <summary>Resumes the routines whose wait is over, except those waiting for the end of the frame.</summary>
    public void ResumeFrameWaits() => Resume(endOfFrame: false);

    public void ResumeEndOfFrameWaits() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (running.Count == 0)
        {
            return;
        }
        // Routines started during the pass are appended and first resume in a later pass.
        var count = running.Count;
        walking++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var routine = running[i];
                if (!routine.IsDone && (routine.Waiting is WaitEndOfFrame) == endOfFrame && IsReady(routine))
                {
                    Advance(routine);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && endedDuringWalk > 0)
            {
                running.RemoveAll(static r => r.IsDone);
                endedDuringWalk = 0;
            }
        }
    }

    private bool IsReady(Routine routine)
    {
        if (routine.WaitFrame >= clock.FrameCount && routine.Waiting is not WaitEndOfFrame)
        {
            return false;
        }
        return routine.Waiting switch
        {
            null => true,
            WaitEndOfFrame => true,
            WaitSeconds => clock.HasReached(routine.WakeTime),
            WaitUntil until => CheckCondition(routine, until),
            IRoutineWait wait => wait.IsDone,
            _ => true,
        };
    }

    private bool CheckCondition(Routine routine, WaitUntil until)
    {
        if (OutsideCode.TryRun((routine, until), static s => s.until.Condition(), static s => Failure(s.routine), out var met))
        {
            return met;
        }
        Fail(routine);
        return false;
    }

    private void Advance(Routine routine)
    {
        if (!OutsideCode.TryRun(routine, static r => r.Steps.MoveNext(), Failure, out var more))
        {
            Fail(routine);
            return;
        }
        if (routine.IsDone)
        {
            // The step stopped its own routine.
            return;
        }
        if (!more)
        {
            Finish(routine);
            return;
        }

        var yielded = routine.Steps.Current;
        if (yielded is IEnumerator nested)
        {
            yielded = Start(routine.Owner, nested);
        }
        routine.Waiting = yielded;
        routine.WaitFrame = clock.FrameCount;
        routine.WakeTime = yielded is WaitSeconds s ? clock.Time + Math.Max(0f, s.Seconds) : 0;
    }

    private void Fail(Routine routine)
    {
        routine.Failed = true;
        Finish(routine);
    }

    private static string Failure(Routine routine) => $"Routine {routine.Name} of {routine.Owner.GetType().Name} on '{routine.Owner.OwnerName}' ended with an error";

    private void Finish(Routine routine) => End(routine);

    private void End(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }
        routine.IsDone = true;
        if (walking > 0)
        {
            endedDuringWalk++;
        }
        else
        {
            running.Remove(routine);
        }
        // A routine stopped in the middle runs its finally blocks and using scopes now, so what
        // it held (a request, a file) is let go.
        if (routine.Steps is IDisposable steps)
        {
            OutsideCode.Run(
                (routine, steps),
                static s => s.steps.Dispose(),
                static s => $"Routine {s.routine.Name} of {s.routine.Owner.GetType().Name} on '{s.routine.Owner.OwnerName}' failed in its clean-up");
        }
    }
}
