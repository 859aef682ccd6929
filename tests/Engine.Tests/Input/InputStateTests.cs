/*
 * Checks what the engine's input state shows frame by frame: key edges, taps against drags, wheel
 * sums and dropped files. Each test reports input between frames and then calls Step, because the
 * state is read as of a frame. Key tests read it through Watcher, which logs one entry per frame;
 * pointer tests count the taps of a Button; wheel and drop tests read the input object after the
 * step. Tests that add nodes step once before any input, so their first frame has nothing pressed.
 */
using System.Numerics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.Input;

public sealed class InputStateTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Both queries are logged as one entry, so a frame that is down without being held falls
        /// to "-" and breaks the expected list.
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
        host.Step();

        // The host reports the key as pressed in every frame it is held.
        for (var i = 0; i < 3; i++)
        {
            // Pressing a key that is already held must not count as a new press: the three frames
            // log down, held, held.
            host.Runtime.Input.PressKey(Key.T);
            host.Step();
        }
        host.Runtime.Input.ReleaseKey(Key.T);
        host.Step();
        host.Runtime.Input.PressKey(Key.T);
        host.Step();
        host.Runtime.Input.PressKey(Key.T);
        host.Step();

        Assert.Equal(["-", "down", "held", "held", "-", "down", "held"], w.Seen);
    }

    [Fact]
    public void A_tapped_key_is_down_and_held_for_exactly_one_frame()
    {
        using var host = TestScene.Host();
        var w = host.Runtime.CreateNode("W").AddComponent<Watcher>();
        host.Step();

        host.Runtime.Input.TapKey(Key.T);
        // No ReleaseKey follows, so the two "-" after "down" show that the tap ends by itself.
        host.Step(3);

        Assert.Equal(["-", "down", "-", "-"], w.Seen);
    }

    [Theory]
    // Press and release between two frames, with no move: one tap where the press was.
    [InlineData(new float[] { }, 0f, true)]
    // A touchpad tap jitters a little: still a tap.
    [InlineData(new float[] { 5f, -4f }, 6f, true)]
    // Moved away and back before release: it travelled, so it is a drag.
    [InlineData(new float[] { 60f, 120f, 0f }, 0f, false)]
    // Released far from where it went down.
    [InlineData(new float[] { }, 200f, false)]
    public void A_press_is_a_tap_at_its_point_unless_it_travelled_before_release(float[] movesX, float releaseX, bool tapped)
    {
        using var host = TestScene.Host();
        var canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var node = new SceneNode("Wide", canvas);
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 300));
        var taps = 0;
        node.AddComponent<Button>().AddListener(() => taps++);
        host.Step();

        var press = new Vector2(540, 960);
        var input = host.Runtime.Input;
        // The whole gesture lies before one Step. With moves 60, 120, 0 and a release at 0 it ends
        // where it began and still gives no tap, so the farthest point counts, not the last.
        input.PressPointer(press);
        foreach (var x in movesX)
        {
            input.MovePointer(press + new Vector2(x, 0));
        }
        input.ReleasePointer(press + new Vector2(releaseX, 0));
        host.Step();

        Assert.Equal(tapped ? 1 : 0, taps);
    }

    [Fact]
    public void A_press_held_over_frames_taps_on_release_and_a_frame_sampled_move_makes_it_a_drag()
    {
        using var host = TestScene.Host();
        var canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var node = new SceneNode("Full", canvas);
        node.AddComponent<RectTransform>().Stretch();
        var taps = 0;
        node.AddComponent<Button>().AddListener(() => taps++);
        host.Step();
        var input = host.Runtime.Input;
        var at = new Vector2(300, 300);

        input.PressPointer(at);
        input.SetPointer(at, heldDown: true);
        host.Step(3);
        Assert.Equal(0, taps); // nothing until the release
        input.ReleasePointer(at);
        input.SetPointer(at, heldDown: false);
        host.Step();
        Assert.Equal(1, taps);

        // The host's per-frame sample of the pointer counts as travel too.
        input.PressPointer(at);
        input.SetPointer(at, heldDown: true);
        host.Step();
        // Only this sample shows the travel of 80, as the release is reported back at the press
        // point; the count must stay 1.
        input.SetPointer(at + new Vector2(0, 80), heldDown: true);
        host.Step();
        input.ReleasePointer(at);
        host.Step();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Wheel_notches_of_one_frame_add_up_and_last_that_frame_only()
    {
        using var host = TestScene.Host();
        var input = host.Runtime.Input;

        input.TurnWheel(1f);
        input.TurnWheel(1f);
        input.TurnWheel(-0.5f);
        input.TurnWheel(float.NaN); // a broken report is dropped
        host.Step();
        // 1 + 1 - 0.5 = 1.5; a NaN let into the sum would have made it NaN.
        Assert.Equal(1.5f, input.WheelDelta);
        host.Step();

        Assert.Equal(0f, input.WheelDelta);
    }

    [Fact]
    public void Dropped_files_show_in_the_next_frame_only()
    {
        using var host = TestScene.Host();
        var input = host.Runtime.Input;
        host.Step();

        input.DropFiles(["/a.png"]);
        input.DropFiles(["/b.png"]);
        host.Step();
        // Copied now, because the next Step empties DroppedFiles; both drops are in it, in call
        // order.
        var dropped = input.DroppedFiles.ToArray();
        host.Step();

        Assert.Equal(["/a.png", "/b.png"], dropped);
        Assert.Empty(input.DroppedFiles);
    }
}
