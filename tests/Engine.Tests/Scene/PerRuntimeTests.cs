/*
 * Checks that a value held in a PerRuntime belongs to the runtime that is current on the running
 * flow, not to the process. The tests share one static Owner and make a SteppedHost before they
 * set it, because making a host makes its runtime current for that flow. OwnerReader reads Owner
 * inside the frame and pause callbacks, so its Seen list tells which runtime was current while the
 * host ran them.
 */
using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Tests.Scene;

public sealed class PerRuntimeTests
{
    private static readonly PerRuntime<string?> Owner = new();

    [Fact]
    public async Task A_new_runtime_starts_with_nothing_set_and_work_started_from_the_old_one_still_sees_its_own()
    {
        using var first = new SteppedHost();
        Owner.Value = "first";
        var release = new TaskCompletionSource();
        // Task.Run captures the execution context here, while the first runtime is current, so
        // making the second one later does not change what this work sees.
        var seenByFirstsWork = Task.Run(async () =>
        {
            await release.Task;
            return Owner.Value;
        });

        using var second = new SteppedHost();
        Assert.Same(second.Runtime, EngineRuntime.Current);
        Assert.Null(Owner.Value);
        Owner.Value = "second";
        release.SetResult();

        Assert.Equal("first", await seenByFirstsWork);
        Assert.Equal("second", Owner.Value);
    }

    [Fact]
    public async Task Runtimes_on_flows_side_by_side_each_see_only_their_own_value_in_their_frames()
    {
        var bothSet = new TaskCompletionSource();
        var setCount = 0;

        async Task<string[]> RunApp(string name)
        {
            using var host = new SteppedHost();
            var reader = host.Runtime.CreateNode("Reader").AddComponent<OwnerReader>();
            Owner.Value = name;
            // The second flow to arrive opens the gate, so neither steps before both names are
            // set; one shared value would then show the same name in both lists.
            if (Interlocked.Increment(ref setCount) == 2)
            {
                bothSet.SetResult();
            }
            await bothSet.Task;
            host.Step(3);
            return [.. reader.Seen];
        }

        var apps = await Task.WhenAll(Task.Run(() => RunApp("a")), Task.Run(() => RunApp("b")));

        Assert.Equal(["a", "a", "a"], apps[0]);
        Assert.Equal(["b", "b", "b"], apps[1]);
    }

    [Fact]
    public async Task A_runtime_made_on_one_thread_and_run_on_another_is_the_one_its_frames_and_pauses_see()
    {
        // As the window's thread runs the runtime that the start-up thread made and built.
        var (host, reader) = await Task.Run(() =>
        {
            // What becomes current inside this task does not flow back to the awaiting test, so
            // Step has to make the runtime current itself.
            var made = new SteppedHost();
            Owner.Value = "made elsewhere";
            return (made, made.Runtime.CreateNode("Reader").AddComponent<OwnerReader>());
        });
        using var _ = host;

        host.Step();
        using var other = new SteppedHost();
        Owner.Value = "other";
        // The other runtime is current at this point; SetPaused switches to its own before the
        // callback and leaves it current afterwards.
        host.Runtime.SetPaused(true);

        Assert.Equal(["made elsewhere", "paused: made elsewhere"], reader.Seen);
        Assert.Same(host.Runtime, EngineRuntime.Current);
    }

    [Fact]
    public async Task Where_no_runtime_runs_the_value_is_the_default_and_cannot_be_set()
    {
        using var host = new SteppedHost();
        Owner.Value = "app";
        Task<(string?, Exception?)> elsewhere;
        // A flow that inherits nothing, like a thread the app never started.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere = Task.Run<(string?, Exception?)>(() => (Owner.Value, Record.Exception(() => { Owner.Value = "stray"; })));
        }

        // Awaited outside the using block, because suppressed flow must be restored on the thread
        // that suppressed it and an await may resume on another.
        var (seen, refused) = await elsewhere;

        Assert.Null(seen);
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal("app", Owner.Value);
    }

    private sealed class OwnerReader : Component
    {
        public List<string> Seen { get; } = [];

        protected internal override void OnFrame() => Seen.Add(Owner.Value ?? "nothing");

        protected internal override void OnPaused(bool paused) => Seen.Add($"paused: {Owner.Value ?? "nothing"}");
    }
}
