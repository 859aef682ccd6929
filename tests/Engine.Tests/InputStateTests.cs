/*
 * Checks that a key pressed in frame after frame goes down only once, and that a tapped key
 * releases itself. Each test reports keys to the runtime's Input and calls Step, and Watcher notes
 * what its component saw in that frame.
 */
using Mirelune.Engine.Input;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.Tests;

public sealed class InputStateTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// One word per frame; a key that is down without being held falls to "-" as well, so the
        /// tests would notice it.
        /// </summary>
        protected internal override void OnFrame() =>
            Seen.Add((Input.GetKeyDown(Key.T), Input.GetKey(Key.T)) switch
            {
                (true, true) => "down",
                (false, true) => "held",
                _ => "-",
            });
    }

    [Fact]
    public void A_held_key_goes_down_once_and_again_only_after_it_was_released()
    {
        using var host = TestScene.Host();
        var w = host.Runtime.CreateNode("W").AddComponent<Watcher>();
        // Runs before any key is reported and gives the first "-".
        host.Step();

        // The host reports the key as pressed in every frame it is held.
        for (var i = 0; i < 3; i++)
        {
            host.Runtime.Input.PressKey(Key.T);
            host.Step();
        }
        host.Runtime.Input.ReleaseKey(Key.T);
        host.Step();
        host.Runtime.Input.PressKey(Key.T);
        host.Step();
        host.Runtime.Input.PressKey(Key.T);
        host.Step();

        // Seven steps, seven entries: one idle, three pressed, one after the release, two pressed
        // again. Only the release makes the second "down" possible.
        Assert.Equal(["-", "down", "held", "held", "-", "down", "held"], w.Seen);
    }

    [Fact]
    public void A_tapped_key_is_down_and_held_for_exactly_one_frame()
    {
        using var host = TestScene.Host();
        var w = host.Runtime.CreateNode("W").AddComponent<Watcher>();
        host.Step();

        host.Runtime.Input.TapKey(Key.T);
        // Three frames after a single tap: the first sees it, the other two must not.
        host.Step(3);

        Assert.Equal(["-", "down", "-", "-"], w.Seen);
    }
}
