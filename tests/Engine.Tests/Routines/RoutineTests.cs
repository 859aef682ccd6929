/*
 * Checks when routines start, resume and end. Start runs one frame, so whatever is started right
 * after it is stamped with frame 1, and a Runner collects notes of the form "what@frame" from the
 * iterator methods below. Tests start one or more of those iterators, step the host, and compare
 * the whole list of notes, which fixes both the order of the steps and the frame each ran in.
 * Routine handles and the runtime's running count show how a routine ended.
 */
using System.Collections;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Routines;

namespace Mirelune.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>Runs routines for a test and notes, per step, the frame it ran in.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// The frame number is read when the step runs; between frames it is still that of the last
        /// frame, so a first step run straight after Start gives "start@1".
        /// </summary>
        public string Stamp(string what) => $"{what}@{Clock.FrameCount}";

        public void Note(string what) => Steps.Add(Stamp(what));
    }

    private static (SteppedHost Host, Runner Runner) Start()
    {
        var host = TestScene.Host();
        var runner = host.Runtime.CreateNode("R").AddComponent<Runner>();
        host.Step();
        return (host, runner);
    }

    /// <summary>
    /// Notes a step on each side of a single wait, so the distance between the two stamps is the
    /// length of the wait in frames.
    /// </summary>
    private static IEnumerator Yielding(Runner r, object? wait)
    {
        r.Note("start");
        yield return wait;
        r.Note("resumed");
    }

    [Fact]
    public void The_first_step_runs_before_StartRoutine_returns()
    {
        var (host, r) = Start();
        using var _ = host;

        var routine = r.StartRoutine(Yielding(r, null));

        Assert.Equal(["start@1"], r.Steps);
        Assert.False(routine.IsDone);
        // The routine yielded null, so it has run its first step but still counts as running.
        Assert.Equal(1, host.Runtime.RunningRoutineCount);
    }

    /// <summary>
    /// A wait ends in the first frame at or after its due time. Started at 0.1, Seconds(0.35) is
    /// due at 0.45, which falls between frames 4 and 5, so it resumes in frame 5, four later. Zero,
    /// negative and unrecognised waits act like null and cost one frame.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        // The wait, and how many frames after the start the routine resumes (frames of 0.1 s).
        { "null", 1 },
        { "Seconds(0)", 1 },
        { "Seconds(-1)", 1 },
        { "Seconds(0.1)", 1 },
        { "Seconds(0.3)", 3 },
        { "Seconds(0.35)", 4 },
        { "Seconds(2)", 20 },
        { "unknown object", 1 },
    };

    /// <summary>
    /// The last arm serves "unknown object" with a boxed number, which is no kind of wait. A
    /// misspelt name in the data would land there too.
    /// </summary>
    private static object? MakeWait(string name) => name switch
    {
        "null" => null,
        "Seconds(0)" => Wait.Seconds(0),
        "Seconds(-1)" => Wait.Seconds(-1),
        "Seconds(0.1)" => Wait.Seconds(0.1f),
        "Seconds(0.3)" => Wait.Seconds(0.3f),
        "Seconds(0.35)" => Wait.Seconds(0.35f),
        "Seconds(2)" => Wait.Seconds(2),
        _ => 42,
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void A_wait_resumes_the_routine_in_the_expected_frame(string wait, int framesLater)
    {
        var (host, r) = Start();
        using var _ = host;
        r.StartRoutine(Yielding(r, MakeWait(wait)));

        // The three extra frames would expose a late or second resume, since the list of notes is
        // compared as a whole.
        host.Step(framesLater + 3);

        Assert.Equal(["start@1", $"resumed@{1 + framesLater}"], r.Steps);
    }

    /// <summary>
    /// Starts a routine from inside a frame step, which code running between frames cannot do.
    /// </summary>
    private sealed class InFrame : Component
    {
        public Func<IEnumerator>? ToStart;

        protected internal override void OnFrame()
        {
            if (ToStart is { } start)
            {
                // Cleared first so that later frames do not start the routine again.
                ToStart = null;
                StartRoutine(start());
            }
        }
    }

    [Fact]
    public void EndOfFrame_resumes_after_drawing_in_the_same_frame()
    {
        var (host, r) = Start();
        using var _ = host;
        host.Runtime.CreateNode("F").AddComponent<InFrame>().ToStart = () => Yielding(r, Wait.EndOfFrame);

        // The callback stands for drawing. Frame 2 runs the frame step that starts the routine,
        // then the draw, then the end-of-frame resume; frame 3 only draws, which shows that the
        // routine resumed once.
        host.Runtime.RunFrame(0.1f, () => r.Note("draw"));
        host.Runtime.RunFrame(0.1f, () => r.Note("draw"));

        Assert.Equal(["start@2", "draw@2", "resumed@2", "draw@3"], r.Steps);
    }

    /// <summary>
    /// A wait whose end the test sets by hand, standing for anything that implements the interface,
    /// such as a request.
    /// </summary>
    private sealed class ManualWait : IRoutineWait
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Until_and_a_request_resume_in_the_first_frame_that_finds_them_done()
    {
        var (host, r) = Start();
        using var _ = host;
        var flag = false;
        var request = new ManualWait();
        r.StartRoutine(Yielding(r, Wait.Until(() => flag)));
        r.StartRoutine(Yielding(r, request));

        // Frames 2 to 4 find both waits unfinished. The flags are set between frames, so frame 5
        // is the first to see them.
        host.Step(3);
        Assert.Equal(["start@1", "start@1"], r.Steps);
        flag = true;
        request.IsDone = true;
        host.Step();

        Assert.Equal(["start@1", "start@1", "resumed@5", "resumed@5"], r.Steps);
    }

    private static IEnumerator Outer(Runner r)
    {
        r.Note("outer start");
        yield return Inner(r);
        r.Note("outer end");
    }

    private static IEnumerator Inner(Runner r)
    {
        r.Note("inner start");
        yield return Wait.Seconds(0.3f);
        r.Note("inner end");
    }

    [Fact]
    public void A_yielded_routine_runs_its_first_step_at_once_and_the_outer_one_waits_for_its_end()
    {
        var (host, r) = Start();
        using var _ = host;

        var outer = r.StartRoutine(Outer(r));
        Assert.Equal(["outer start@1", "inner start@1"], r.Steps);

        // Inner waits from 0.1 until 0.4 and ends in frame 4. Outer notices that in frame 5, so
        // each level of nesting can add a frame.
        host.Step(6);
        Assert.True(outer.IsDone);
        Assert.Equal(["outer start@1", "inner start@1", "inner end@4", "outer end@5"], r.Steps);
    }

    /// <summary>
    /// Never ends by itself, so the last tick shows the frame in which something else ended it.
    /// </summary>
    private static IEnumerator Counting(Runner r, string name)
    {
        while (true)
        {
            r.Note(name);
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_when_their_node_is_deactivated_and_do_not_come_back_on_activation()
    {
        var (host, r) = Start();
        using var _ = host;
        var routine = r.StartRoutine(Counting(r, "tick"));
        host.Step(2);

        r.Node.SetActive(false);
        // The routine is ended inside SetActive, without waiting for a frame.
        Assert.True(routine.IsDone);
        r.Node.SetActive(true);
        host.Step(2);

        Assert.Equal(["tick@1", "tick@2", "tick@3"], r.Steps);
        Assert.Equal(0, host.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void Routines_stop_when_their_node_is_destroyed_and_none_starts_on_an_inactive_node()
    {
        using var log = Log.Capture();
        var (host, r) = Start();
        using var _ = host;
        var routine = r.StartRoutine(Counting(r, "tick"));

        // Destroy takes effect at the end of the next frame, so the routine still ticks in frame 2
        // and is gone in frame 3.
        r.Node.Destroy();
        host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(["tick@1", "tick@2"], r.Steps);

        var sleeper = host.Runtime.CreateNode("Sleeper").AddComponent<Runner>();
        sleeper.Node.SetActive(false);
        // A refused start still returns a routine, already done, rather than null. The iterator is
        // not advanced even once, and an error is logged.
        var refused = sleeper.StartRoutine(Counting(sleeper, "never"));
        Assert.True(refused.IsDone);
        Assert.Empty(sleeper.Steps);
        Assert.True(log.ContainsStart("Routine", LogLevel.Error));
    }

    private static IEnumerator Failing(Runner r)
    {
        r.Note("fail start");
        yield return null;
        throw new InvalidOperationException("step broke");
    }

    [Fact]
    public void An_exception_ends_only_its_routine_and_is_logged_at_error_level()
    {
        using var log = Log.Capture();
        var (host, r) = Start();
        using var _ = host;
        var failing = r.StartRoutine(Failing(r));
        var going = r.StartRoutine(Counting(r, "tick"));
        // Here the condition throws, not the routine's own code; it must fail this routine all the
        // same and never let it reach "resumed".
        var badCondition = r.StartRoutine(Yielding(r, Wait.Until(() => throw new InvalidOperationException("condition broke"))));

        host.Step(3);

        Assert.True(failing.IsDone);
        Assert.True(failing.Failed);
        Assert.True(badCondition.Failed);
        Assert.False(going.IsDone);
        // One tick at the start and one in each of the three frames, so the failures beside it
        // cost this routine nothing.
        Assert.Equal(4, r.Steps.Count(s => s.StartsWith("tick", StringComparison.Ordinal)));
        Assert.DoesNotContain(r.Steps, s => s.StartsWith("resumed", StringComparison.Ordinal));
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Contains(errors, m => m.Contains("step broke", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("condition broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes a function because the routine object does not exist yet when the iterator is created.
    /// The first yield is needed as well: the first step runs before StartRoutine returns, when the
    /// caller's variable is still null.
    /// </summary>
    private static IEnumerator StopsItself(Runner r, Func<Routine> self)
    {
        r.Note("before stop");
        yield return null;
        r.StopRoutine(self());
        // Stopping does not cut off the step in progress. It runs on to its next yield and is not
        // resumed after that.
        r.Note("after stop");
        yield return null;
        r.Note("never");
    }

    [Fact]
    public void StopRoutine_stops_a_routine_from_outside_or_from_its_own_step()
    {
        var (host, r) = Start();
        using var _ = host;
        var counting = r.StartRoutine(Counting(r, "tick"));
        Routine? self = null;
        self = r.StartRoutine(StopsItself(r, () => self!));
        host.Step();

        r.StopRoutine(counting);
        // Stopping null is accepted and does nothing.
        r.StopRoutine(null);
        host.Step(3);

        Assert.True(counting.IsDone);
        Assert.True(self.IsDone);
        // Being stopped is an end, not a failure.
        Assert.False(self.Failed);
        Assert.Equal(["tick@1", "before stop@1", "tick@2", "after stop@2"], r.Steps);
        Assert.Equal(0, host.Runtime.RunningRoutineCount);
    }
}
