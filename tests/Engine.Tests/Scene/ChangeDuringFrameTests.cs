/*
 * Checks that a frame copes with changes made by its own steps, for frame steps, routines and
 * delayed calls alike. Actors with one-time hooks write to a shared journal, and a hook on the
 * first actor stops or destroys a later one and adds something new. The tests then compare the
 * journal of that frame and of the next: what was removed must not run, what follows it must run,
 * and what was added waits a frame.
 */
using System.Collections;
using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Tests.Scene;

/// <summary>What a frame does when its own steps add, stop or remove things as it goes.</summary>
public sealed class ChangeDuringFrameTests
{
    private sealed class Actor : Component
    {
        public Journal Journal = null!;
        public Action? InFrame;
        public Action? InCall;
        public Action? InRoutine;

        /// <summary>
        /// Runs a hook at most once. The field is cleared before the call, so the hook does not run
        /// again in later frames and may itself set a new one.
        /// </summary>
        private static void Once(ref Action? action)
        {
            var run = action;
            action = null;
            run?.Invoke();
        }

        protected internal override void OnFrame()
        {
            Journal.Add($"{Name} frame");
            Once(ref InFrame);
        }

        public void Call()
        {
            Journal.Add($"{Name} call");
            Once(ref InCall);
        }

        public IEnumerator Loop()
        {
            while (true)
            {
                Journal.Add($"{Name} routine");
                Once(ref InRoutine);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Runs the first frame and empties the journal, so that tests start at time 0.1 with only
    /// their own entries to compare. The actors are added, and so run, in the order of the names.
    /// </summary>
    private static Actor[] Actors(SteppedHost host, Journal journal, params string[] names)
    {
        var actors = names.Select(n => host.Runtime.CreateNode(n).AddComponent(new Actor { Journal = journal })).ToArray();
        host.Step();
        journal.Take();
        return actors;
    }

    [Fact]
    public void Frame_steps_skip_what_an_earlier_step_destroyed_and_still_run_everything_after_it()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var actors = Actors(host, journal, "A", "B", "C", "D");
        var (a, b) = (actors[0], actors[1]);
        a.InFrame = () =>
        {
            // DestroyNow acts in the middle of the frame, where Destroy would let B finish it.
            // Removing B must not make the loop skip C.
            b.Node.DestroyNow();
            host.Runtime.CreateNode("E").AddComponent(new Actor { Journal = journal });
        };

        host.Step();
        Assert.Equal(["A frame", "C frame", "D frame"], journal.Take());
        host.Step();
        Assert.Equal(["A frame", "C frame", "D frame", "E frame"], journal.Take());
    }

    [Fact]
    public void Routines_skip_one_stopped_by_an_earlier_one_run_the_rest_and_leave_new_ones_for_the_next_frame()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var actors = Actors(host, journal, "A", "B", "C");
        var routines = actors.Select(a => a.StartRoutine(a.Loop())).ToArray();
        journal.Take();
        // Set only after the loops have started, because their first step ran inside StartRoutine
        // and would have used up the hook.
        actors[0].InRoutine = () =>
        {
            actors[1].StopRoutine(routines[1]);
            actors[0].StopRoutine(routines[0]);
            actors[2].StartRoutine(Later(journal));
        };

        host.Step();
        // The first step of the new routine runs inside StartRoutine, so "later start" comes
        // between A and C; its second step waits for the next frame.
        Assert.Equal(["A frame", "B frame", "C frame", "A routine", "later start", "C routine"], journal.Take());
        host.Step();
        Assert.Equal(["A frame", "B frame", "C frame", "C routine", "later resumed"], journal.Take());
        // Only C's loop is left: A and B were stopped and the later one has finished.
        Assert.Equal(1, host.Runtime.RunningRoutineCount);
    }

    private static IEnumerator Later(Journal journal)
    {
        journal.Add("later start");
        yield return null;
        journal.Add("later resumed");
    }

    [Fact]
    public void A_delayed_call_cancelled_by_an_earlier_one_in_the_same_frame_does_not_run_and_a_new_one_waits()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var actors = Actors(host, journal, "A", "B", "C");
        foreach (var actor in actors)
        {
            // Due at 0.35. The two steps below reach 0.3, so all three calls come due together in
            // the frame at 0.4.
            actor.CallLater(nameof(Actor.Call), 0.25f);
        }
        host.Step(2);
        journal.Take();
        actors[0].InCall = () =>
        {
            actors[1].CancelCall(nameof(Actor.Call));
            // Even with no delay the new call is left for the next frame, so a call that schedules
            // itself again cannot keep one frame going forever.
            actors[0].CallLater(nameof(Actor.Call), 0f);
        };

        host.Step();
        Assert.Equal(["A frame", "B frame", "C frame", "A call", "C call"], journal.Take());
        host.Step();
        Assert.Equal(["A frame", "B frame", "C frame", "A call"], journal.Take());
    }
}
