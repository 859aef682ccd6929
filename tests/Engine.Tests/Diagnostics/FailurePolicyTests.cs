/*
 * Makes a component, routine, posted call or button listener throw inside a hosted scene, then
 * reads the captured log to see how the engine dealt with it. The kind string of the theory does
 * double duty: it is the Step that tells Thrower where to throw, and the switch case that sets
 * that step off. Creation and frame step have no case, because adding the component and stepping
 * the host already reach them. Heartbeat sits on a node of its own and counts frames, so a run
 * that stops early shows as a short count.
 */
using System.Collections;
using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Routines;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.Diagnostics;

/// <summary>
/// One policy for code the engine does not own: whatever kind of outside code throws, the line
/// names what threw and carries the stack, that one thing is marked failed, and the frame (and
/// everything queued behind it) goes on.
/// </summary>
public sealed class FailurePolicyTests
{
    /// <summary>Throws from whichever step it is told to.</summary>
    private sealed class Thrower : Component, ITapHandler
    {
        /// <summary>
        /// Compared by exact text with the names the methods below hand to ThrowIf. "posted work"
        /// and "button listener" match none of them, so for those kinds the exception comes from a
        /// lambda in the test.
        /// </summary>
        public string Step = "";

        protected internal override void OnCreated() => ThrowIf("creation");

        protected internal override void OnFrame() => ThrowIf("frame step");

        public void OnTapped() => ThrowIf("tap step");

        public void Boom() => ThrowIf("delayed call");

        public IEnumerator Steps()
        {
            // Puts the throw in a later resume of the iterator than the one that starts it.
            yield return null;
            if (Step == "routine condition")
            {
                // The iterator only hands over the condition; the exception comes when the engine
                // evaluates it, outside the iterator's own body.
                yield return Wait.Until(() => throw new InvalidOperationException("boom"));
            }
            throw new InvalidOperationException("boom");
        }

        private void ThrowIf(string step)
        {
            if (Step == step)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    /// <summary>Counts the frames that still run.</summary>
    private sealed class Heartbeat : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>Each kind of outside code: how to make it throw, and the start of the line that says so.</summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "creation", "Thrower on 'T' failed in its creation: " },
        { "frame step", "Thrower on 'T' failed in its frame step: " },
        { "tap step", "Thrower on 'T' failed in its tap step: " },
        // A routine is named for its iterator, whose number the compiler gives.
        { "routine step", "Routine <Steps>d__" },
        { "routine condition", "Routine <Steps>d__" },
        { "delayed call", "Thrower.Boom failed: " },
        { "posted work", "Posted work " },
        { "button listener", "Button 'T' listener failed: " },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Outside_code_that_throws_is_logged_with_its_stack_and_the_frame_goes_on(string kind, string line)
    {
        using var host = TestScene.Host();
        using var log = Log.Capture();
        var canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var heartbeat = host.Runtime.CreateNode("Heart").AddComponent<Heartbeat>();
        var node = new SceneNode("T", canvas);
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // Step is set in the initializer so that it is in place before OnCreated can run. The log
        // is already captured by now, so a failure in creation is seen too.
        var thrower = node.AddComponent(new Thrower { Step = kind });
        host.Step();
        var behind = false;
        Routine? routine = null;

        switch (kind)
        {
            case "tap step":
                host.Runtime.Input.QueueTap(new Vector2(540, 960));
                break;
            case "routine step" or "routine condition":
                routine = thrower.StartRoutine(thrower.Steps());
                break;
            case "delayed call":
                // Due after 0.1 s, well inside the five frames stepped below.
                thrower.CallLater(nameof(Thrower.Boom), 0.1f);
                break;
            case "posted work":
                host.Runtime.MainThread.Post(() => throw new InvalidOperationException("boom"));
                host.Runtime.MainThread.Post(() => behind = true);
                break;
            case "button listener":
                var button = node.AddComponent<Button>();
                button.AddListener(() => throw new InvalidOperationException("boom"));
                button.AddListener(() => behind = true);
                host.Step();
                // An exception that escaped Click would end the test here, before the second
                // listener could be checked.
                button.Click();
                break;
        }
        // Read after the switch, because the button case steps the host once more.
        var framesBefore = heartbeat.Frames;
        host.Step(5);

        // Single also limits the count: a failing frame step throws in the frame above and in
        // these five, and must still give one line.
        var failure = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(line, StringComparison.Ordinal));
        Assert.Contains("System.InvalidOperationException: boom", failure.Message, StringComparison.Ordinal);
        Assert.Contains("   at ", failure.Message, StringComparison.Ordinal);
        Assert.Equal(framesBefore + 5, heartbeat.Frames);
        if (routine is not null)
        {
            Assert.Contains(" of Thrower on 'T' ended with an error: ", failure.Message, StringComparison.Ordinal);
            // A routine that threw counts as done as well as failed, and no longer counts as
            // running.
            Assert.True(routine.IsDone && routine.Failed);
            Assert.Equal(0, host.Runtime.RunningRoutineCount);
        }
        if (kind is "posted work" or "button listener")
        {
            Assert.True(behind, "what came after the failing one did not run");
        }
    }

    [Fact]
    public void A_frame_step_that_throws_every_frame_keeps_its_component_and_is_said_once_a_second()
    {
        using var host = TestScene.Host(); // frames of 0.1 s
        using var log = Log.Capture();
        var thrower = host.Runtime.CreateNode("T").AddComponent(new Thrower { Step = "frame step" });

        // At 0.1 s a frame, lines are due in frames 1, 11 and 21, and 26 frames stop short of a
        // fourth in frame 31. Frames 2 to 10 go unsaid, which is the 9 in the second line.
        host.Step(26);

        var lines = log.Lines.Where(l => l.Message.StartsWith("Thrower on 'T' failed in its frame step", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Thrower on 'T' failed in its frame step: ", lines[0].Message, StringComparison.Ordinal);
        Assert.StartsWith("Thrower on 'T' failed in its frame step (9 more failures since the last line): ", lines[1].Message, StringComparison.Ordinal);
        Assert.False(thrower.Node.IsDestroyed);
        Assert.True(thrower.IsActiveAndEnabled);
    }
}
