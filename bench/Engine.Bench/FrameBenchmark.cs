/*
 * Times the runtime's frame step over a scene that Setup builds once and the measured frames then
 * keep advancing. Setup makes the node tree first and the workers after it, runs 120 frames so
 * that routines and repeating calls are under way, and throws if a count is off, so that a lighter
 * load is not timed under the same label. The routines loop and the calls repeat, which keeps
 * those counts steady from one measured frame to the next.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Routines;

namespace Mirelune.Engine.Bench;

/// <summary>
/// The engine's own cost of one frame, with a busy scene: 1,000 nodes three levels deep, each with a
/// component doing a trivial frame step, 100 routines in flight and 50 delayed calls pending.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[SuppressMessage("Design", "CA1001", Justification = "The harness calls [GlobalCleanup], which disposes the host.")]
public class FrameBenchmark
{
    private const float FrameStep = 1f / 60f;

    private SteppedHost host = null!;

    public sealed class Spinner : Component
    {
        public float Angle { get; private set; }

        protected override void OnFrame() => Angle += Clock.DeltaTime;
    }

    public sealed class Worker : Component
    {
        public int Ticks { get; private set; }

        public void Tick() => Ticks++;

        /// <summary>
        /// Loops without end, as EverySoOften does, so a started routine stays in flight and the
        /// count of 100 holds however many frames run.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator EverySoOften(float seconds)
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(seconds);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new SteppedHost(frameStep: FrameStep);
        var runtime = host.Runtime;
        var count = 0;
        // 10 top nodes, 10 x 9 = 90 middle ones and 90 x 10 = 900 leaves make the 1,000 checked
        // below; the worker nodes come on top of that.
        for (var a = 0; a < 10; a++)
        {
            var top = runtime.CreateNode($"Top{a}");
            top.AddComponent<Spinner>();
            count++;
            for (var b = 0; b < 9; b++)
            {
                var middle = runtime.CreateNode($"Middle{a}.{b}", top);
                middle.AddComponent<Spinner>();
                count++;
                for (var c = 0; c < 10; c++)
                {
                    runtime.CreateNode($"Leaf{a}.{b}.{c}", middle).AddComponent<Spinner>();
                    count++;
                }
            }
        }
        if (count != 1000)
        {
            throw new InvalidOperationException($"Expected 1000 nodes, built {count}.");
        }

        host.Step();
        var workers = runtime.CreateNode("Workers");
        for (var i = 0; i < 50; i++)
        {
            var worker = runtime.CreateNode($"Worker{i}", workers).AddComponent<Worker>();
            worker.StartRoutine(worker.EveryFrame());
            // Waits run from 0.05 to 0.14 s, each length shared by five workers, so wake-ups
            // spread over different frames.
            worker.StartRoutine(worker.EverySoOften(0.05f + (i % 10) * 0.01f));
            // Pending calls that come due now and then, at different times.
            worker.CallRepeating(nameof(Worker.Tick), 0.5f + i * 0.02f, 1f);
        }
        // 120 steps of 1/60 s are 2 s, past the latest first call at 0.5 + 49 x 0.02 = 1.48 s, so
        // measurement starts with the calls already repeating.
        host.Step(120);
        if (runtime.RunningRoutineCount != 100 || runtime.PendingDelayedCallCount != 50)
        {
            throw new InvalidOperationException(
                $"Expected 100 routines and 50 calls, found {runtime.RunningRoutineCount} and {runtime.PendingDelayedCallCount}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "RunFrame: 1,000 nodes, 100 routines, 50 delayed calls")]
    public void RunFrame() => host.Runtime.RunFrame(FrameStep);
}
