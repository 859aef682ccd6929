/*
 * Follows redraw requests from the scene's setters to Runtime.Frames, where TakeRedraw tells
 * whether one is pending and clears it, and RedrawCount keeps a running total. Each test begins
 * with a scene that has run one frame and had its redraw taken, so whatever is pending later comes
 * from the test. The theory finds its change by name in ChangesByName and applies it twice. Other
 * tests look at NextFrameDue, which tells when a frame is next needed, and at the waker, which is
 * called for requests from threads other than the one running the frames.
 */
using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.Hosting;

/// <summary>
/// The scene's setters tell the window that something on screen changed, and only when it did:
/// a frame step that sets the same value every frame must leave a still window asleep.
/// </summary>
public sealed class RedrawRequestTests : IDisposable
{
    private readonly SteppedHost host = new();
    private readonly Scene scene;

    public RedrawRequestTests()
    {
        scene = new Scene(host.Runtime);
        // Gets the first run of the new components out of the way. The redraw left by building the
        // scene is then thrown away; otherwise it would merge with the first request of a test and
        // the count would not rise.
        host.Step();
        host.Runtime.Frames.TakeRedraw();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Everything a change is made to; each change gives the value it sets, applied twice.</summary>
    private sealed class Scene
    {
        public Scene(EngineRuntime runtime)
        {
            Node = runtime.CreateNode("node");
            // Gives "node drawn last" a sibling to move past; a node that is already last would
            // not change.
            Other = runtime.CreateNode("other");
            Rect = Node.AddComponent<RectTransform>();
            Image = Node.AddComponent<Image>();
            Raw = Node.AddComponent<RawImage>();
            Text = Node.AddComponent<Text>();
            Slider = Node.AddComponent<Slider>();
            Button = Node.AddComponent<Button>();
            View = Node.AddComponent<ModelView>();
            Mesh = Node.AddComponent<MeshRenderer>();
            Texture = new Texture(2, 2);
        }

        public SceneNode Node { get; }

        public SceneNode Other { get; }

        public RectTransform Rect { get; }

        public Image Image { get; }

        public RawImage Raw { get; }

        public Text Text { get; }

        public Slider Slider { get; }

        public Button Button { get; }

        public ModelView View { get; }

        public MeshRenderer Mesh { get; }

        public Texture Texture { get; }
    }

    /// <summary>
    /// Only the names go to the test runner, so each case is listed by its name and the test looks
    /// the action up again.
    /// </summary>
    public static TheoryData<string> Changes => [.. ChangesByName.Keys];

    /// <summary>
    /// Each action must set a value that differs from the one the scene starts with, and the same
    /// value on every call, or one half of the theory fails. The slider set to 7 ends at its upper
    /// limit the first time and is clamped to that same limit the second time.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> ChangesByName = new()
    {
        ["position"] = s => s.Node.Transform.LocalPosition = new Vector3(1, 2, 3),
        ["rotation"] = s => s.Node.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0),
        ["scale"] = s => s.Node.Transform.LocalScale = new Vector3(2, 2, 2),
        ["anchored position"] = s => s.Rect.AnchoredPosition = new Vector2(10, 0),
        ["size"] = s => s.Rect.SizeDelta = new Vector2(300, 40),
        ["anchors"] = s => s.Rect.AnchorMax = Vector2.One,
        ["image colour"] = s => s.Image.Color = Color.Black,
        ["corner radius"] = s => s.Image.CornerRadius = 12f,
        ["raw image texture"] = s => s.Raw.Texture = s.Texture,
        ["text"] = s => s.Text.Content = "Hello",
        ["font size"] = s => s.Text.FontSize = 30f,
        ["bold"] = s => s.Text.Bold = true,
        ["slider value"] = s => s.Slider.Value = 0.25f,
        ["slider past its end (clamped the same)"] = s => s.Slider.Value = 7f,
        ["button interactable"] = s => s.Button.Interactable = false,
        ["camera of a 3D view"] = s => s.View.CameraPosition = new Vector3(0, 0, 10),
        ["material colour"] = s => s.Mesh.Material.Color = Color.Black,
        ["component enabled"] = s => s.Text.Enabled = false,
        ["node active"] = s => s.Node.SetActive(false),
        ["node drawn last"] = s => s.Node.SetAsLastSibling(),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_real_change_asks_for_one_redraw_and_the_same_value_again_for_none(string change)
    {
        var frames = host.Runtime.Frames;
        // The total already includes the redraws of the setup, so tests compare differences.
        var before = frames.RedrawCount;

        ChangesByName[change](scene);
        Assert.True(frames.TakeRedraw(), $"{change}: no redraw was asked for");
        Assert.Equal(before + 1, frames.RedrawCount);

        ChangesByName[change](scene);
        // The first TakeRedraw cleared the request, so a true here can only come from the second
        // call.
        Assert.False(frames.TakeRedraw(), $"{change}: the same value again asked for a redraw");
    }

    [Fact]
    public void Many_changes_in_one_frame_are_one_redraw_and_new_pixels_are_one_more()
    {
        var frames = host.Runtime.Frames;
        var before = frames.RedrawCount;

        scene.Text.Content = "a";
        scene.Text.Content = "b";
        scene.Node.Transform.LocalPosition = new Vector3(4, 0, 0);
        Assert.True(frames.TakeRedraw());
        // This texture is on no component in this test: Apply asks for the redraw itself, whether
        // or not anything shows the texture.
        scene.Texture.Apply();
        Assert.True(frames.TakeRedraw());

        Assert.Equal(before + 2, frames.RedrawCount);
    }

    [Fact]
    public void A_node_made_or_destroyed_while_the_scene_runs_asks_for_a_redraw()
    {
        var frames = host.Runtime.Frames;

        var made = host.Runtime.CreateNode("made");
        made.AddComponent<Image>();
        // No frame has been stepped since the node was made, so the request comes at once and not
        // with the first run.
        Assert.True(frames.TakeRedraw());

        made.DestroyNow();
        Assert.True(frames.TakeRedraw());
    }

    [Fact]
    public void A_component_waiting_switched_off_for_its_first_run_keeps_no_frame_due_until_it_is_switched_on()
    {
        var runtime = host.Runtime;
        // Two ways of waiting switched off: a component disabled before its first run, and one
        // added to a node that is already inactive.
        var waiting = runtime.CreateNode("waiting").AddComponent<Text>();
        waiting.Enabled = false;
        var hidden = runtime.CreateNode("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Text>();
        host.Step();
        runtime.Frames.TakeRedraw();
        // Clears any wake time still stored, so that NextFrameDue answers for the waiting
        // components alone.
        runtime.Frames.TakeNextWake();
        // Infinity means that no frame is due at any time.
        Assert.Equal(double.PositiveInfinity, runtime.NextFrameDue());

        waiting.Enabled = true;
        runtime.Frames.TakeRedraw(); // only the first run may keep the frame due now
        // The current clock time means a frame is due now.
        Assert.Equal(runtime.Clock.Time, runtime.NextFrameDue());
        host.Step();
        runtime.Frames.TakeRedraw();
        // The switched-on component has had its first run. The one on the hidden node still waits
        // and still keeps no frame due.
        Assert.Equal(double.PositiveInfinity, runtime.NextFrameDue());
    }

    [Fact]
    public void A_redraw_asked_for_on_the_frame_thread_sends_no_wake()
    {
        var frames = host.Runtime.Frames;
        var woken = 0;
        frames.SetWaker(() => woken++);
        try
        {
            host.Step(); // this thread runs the frames now
            scene.Text.Content = "changed in a frame step";
            // A timed wake set from the frame thread must not call the waker either.
            frames.WakeAt(host.Runtime.Clock.Time + 1);
        }
        finally
        {
            frames.SetWaker(null);
        }

        Assert.Equal(0, woken);
        // The request itself is kept; only the wake is left out. RedrawPending looks without
        // clearing.
        Assert.True(frames.RedrawPending);
    }

    [Fact]
    public void A_redraw_asked_for_on_another_thread_wakes_the_waiting_host_once()
    {
        var frames = host.Runtime.Frames;
        var woken = 0;
        // Interlocked, because the waker runs on whichever thread made the request and several may
        // do so together.
        frames.SetWaker(() => Interlocked.Increment(ref woken));
        try
        {
            // Threads of their own: a pool thread may be the one that ran the frames, which needs no wake.
            var threads = Enumerable.Range(0, 8).Select(_ => new Thread(frames.Redraw)).ToList();
            threads.ForEach(t => t.Start());
            // All threads are joined before the waker is taken off, so no request can come too
            // late to be counted. The limit turns a stuck thread into a failure instead of a hang.
            threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        }
        finally
        {
            frames.SetWaker(null);
        }

        // Eight requests give one wake: while a redraw is pending and not yet taken, further
        // requests add none.
        Assert.Equal(1, woken);
        Assert.True(frames.TakeRedraw());
    }
}
