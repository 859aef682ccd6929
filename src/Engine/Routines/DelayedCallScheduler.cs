/*
 * Holds the pending calls in one unsorted list with absolute due times: Schedule appends, Cancel
 * removes, and RunDue copies the due ones to a second list, sorts it and invokes them. Because the
 * pass walks that copy, an invoked method may schedule or cancel calls. It must not call RunDue
 * itself, as both passes would share the copy. Neither list is locked, so one scheduler belongs to
 * one thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Routines;

/// <summary>
/// Calls a component's method, found by its name, after a delay; once or repeating. Calls keep
/// running while the node is inactive and end when the component is destroyed or cancels them.
/// </summary>
internal sealed class DelayedCallScheduler
{
    /// <summary>
    /// Shared by all schedulers. A failed lookup is kept as null, so a wrong name does not walk the
    /// type's bases again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly FrameClock clock;
    private readonly List<DelayedCall> calls = [];
    // Reused each frame, so checking and running due calls allocates nothing.
    private readonly List<DelayedCall> due = [];
    private long sequence;

    public DelayedCallScheduler(FrameClock clock) => this.clock = clock;

    public int Count => calls.Count;

    public void Schedule(IRoutineOwner owner, string methodName, float delay, float? interval)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"{owner.GetType().Name} has no method '{methodName}' without parameters to call later.");
            return;
        }
        // A null, zero, negative or NaN interval gives a call that runs once.
        var repeat = interval is > 0f ? interval : null;
        // A negative delay counts as zero. Even then a call scheduled from inside a pass waits for
        // the next one, since the due calls are already collected.
        calls.Add(new DelayedCall(owner, methodName, method, clock.Time + Math.Max(0f, delay), repeat, sequence++));
    }

    public void Cancel(IRoutineOwner owner, string? methodName)
    {
        // Walks backwards so that RemoveAt shifts only entries already looked at. A null name
        // matches all calls of the owner.
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            var call = calls[i];
            if (ReferenceEquals(call.Owner, owner) && (methodName is null || call.MethodName == methodName))
            {
                // A call that is due in the frame running now must not run after all.
                call.Cancelled = true;
                calls.RemoveAt(i);
            }
        }
    }

    public bool IsPending(IRoutineOwner owner, string methodName) =>
        calls.Exists(c => ReferenceEquals(c.Owner, owner) && c.MethodName == methodName);

    /// <summary>When the next call is due, in app time.</summary>
    public double EarliestDue()
    {
        // Stays at infinity when nothing is pending.
        var earliest = double.PositiveInfinity;
        foreach (var call in calls)
        {
            earliest = Math.Min(earliest, call.Due);
        }
        return earliest;
    }

    public void RunDue()
    {
        if (calls.Count == 0)
        {
            return;
        }
        var now = clock.Time + FrameClock.Tolerance;
        foreach (var call in calls)
        {
            if (call.Due <= now)
            {
                due.Add(call);
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        // Earliest first; calls due at the same time in the order they were scheduled.
        due.Sort(DueOrder.Instance);
        // The list is cleared however the loop ends, or the next pass would run these entries
        // again.
        try
        {
            foreach (var call in due)
            {
                if (!call.Cancelled)
                {
                    Run(call, now);
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }

    private void Run(DelayedCall call, double now)
    {
        if (call.Interval is { } interval)
        {
            // Counts from the previous due time, not from now, so late frames add no drift: with
            // interval 1 and due 10, a frame at 10.3 gives 11, but one at 12.5 finds 11 already
            // past and gives 13.5.
            call.Due += interval;
            if (call.Due <= now)
            {
                // A long frame never makes a repeating call run several times at once.
                call.Due = clock.Time + interval;
            }
        }
        else
        {
            // Removed before the method runs, so the method no longer sees itself as pending and
            // can schedule itself again.
            calls.Remove(call);
        }
        // Without DoNotWrapExceptions, an error in the method would surface as a
        // TargetInvocationException around the real one.
        OutsideCode.Run(
            call,
            static c => c.Method.Invoke(c.Owner, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null),
            static c => $"{c.Owner.GetType().Name}.{c.MethodName} failed");
    }

    private static MethodInfo? Resolve([DynamicallyAccessedMembers(OwnerMethods)] Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    private const DynamicallyAccessedMemberTypes OwnerMethods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Every owner type and its base types up to Component implement IRoutineOwner, whose annotation keeps their methods.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above: the base types walked are owner types too.")]
    private static MethodInfo? Find(Type type, string name)
    {
        // Goes from the most derived type up, one level at a time, because a lookup on a derived
        // type does not return private methods of its bases. The first match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(
                name,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
            if (method is not null)
            {
                return method;
            }
        }
        return null;
    }

    private sealed class DelayedCall(IRoutineOwner owner, string methodName, MethodInfo method, double due, float? interval, long sequence)
    {
        public IRoutineOwner Owner { get; } = owner;
        public string MethodName { get; } = methodName;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float? Interval { get; } = interval;
        public long Sequence { get; } = sequence;
        public bool Cancelled { get; set; }
    }

    private sealed class DueOrder : IComparer<DelayedCall>
    {
        public static readonly DueOrder Instance = new();

        public int Compare(DelayedCall? x, DelayedCall? y)
        {
            var byDue = x!.Due.CompareTo(y!.Due);
            // List.Sort is not stable, so the sequence number has to settle ties.
            return byDue != 0 ? byDue : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
