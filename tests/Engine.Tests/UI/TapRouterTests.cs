/*
 * Checks which node receives a tap when boxes overlap, nest, are hidden or are disabled. The
 * constructor gives each test its own host with a stretched canvas; Box and ButtonBox add centred
 * squares to it, and Tap queues a tap and steps one frame so that it is delivered. Buttons write
 * their names to the shared click list, so a test reads from it both who was clicked and in which
 * order.
 */
using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

public sealed class TapRouterTests : IDisposable
{
    private readonly SteppedHost host = new();
    private readonly List<string> clicks = [];
    private readonly SceneNode canvas;

    public TapRouterTests()
    {
        canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The middle of a 1080 x 1920 canvas; it has to agree with the host's canvas size, because Box
    /// anchors its squares to the middle.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private SceneNode Box(string name, SceneNode? parent = null, float size = 200)
    {
        var node = new SceneNode(name, parent ?? canvas);
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return node;
    }

    private Button ButtonBox(string name, SceneNode? parent = null, float size = 200)
    {
        var button = Box(name, parent, size).AddComponent<Button>();
        button.AddListener(() => clicks.Add(name));
        return button;
    }

    private void Tap(Vector2 at)
    {
        // A queued tap has no effect until a frame runs, so each tap gets its own step.
        host.Runtime.Input.QueueTap(at);
        host.Step();
    }

    [Fact]
    public void The_topmost_button_under_the_pointer_gets_the_tap()
    {
        ButtonBox("Below", size: 400);
        ButtonBox("Above");

        // The first tap lies in both squares and the later sibling wins. The second is 150 to the
        // right, outside Above (half width 100) but inside Below (half width 200). The third hits
        // neither.
        Tap(Centre);
        Tap(Centre + new Vector2(150, 0));
        Tap(new Vector2(5, 5));

        Assert.Equal(["Above", "Below"], clicks);
    }

    [Fact]
    public void A_text_or_blocking_image_inside_a_button_still_clicks_the_button()
    {
        var button = ButtonBox("Button");
        Box("Label", button.Node).AddComponent<Text>().Content = "Play";
        var icon = Box("Icon", button.Node, 50);
        icon.AddComponent<Image>();

        // The icon reaches 25 from the centre and the label 100, so the first tap lands on the
        // icon and the one 80 to the right on the label. Both must climb to the button.
        Tap(Centre);
        Tap(Centre + new Vector2(80, 0));

        Assert.Equal(["Button", "Button"], clicks);
        // The search gives the node that was hit, not the button that ends up handling the tap.
        Assert.Same(icon, TapRouter.FindTopmost(host.Runtime.Root, Centre));
    }

    [Theory]
    [InlineData(false, "Button")]
    [InlineData(true, null)]
    public void An_image_over_a_button_lets_the_tap_through_only_when_it_does_not_block(bool blocks, string? clicked)
    {
        ButtonBox("Button");
        // The overlay is a sibling of the button, so a tap it blocks finds no button among its
        // parents.
        Box("Overlay", size: 1000).AddComponent<Image>().BlocksTaps = blocks;

        Tap(Centre);

        Assert.Equal(clicked is null ? [] : [clicked], clicks);
    }

    [Fact]
    public void Inactive_nodes_and_children_of_inactive_nodes_get_no_tap()
    {
        ButtonBox("Below", size: 400);
        ButtonBox("Hidden").Node.SetActive(false);
        var hiddenParent = Box("HiddenParent");
        ButtonBox("Orphan", hiddenParent);
        hiddenParent.SetActive(false);

        Tap(Centre);
        ButtonBox("Alone").Node.SetActive(false);
        // Child 0 is Below, the first box made on the canvas. With it hidden too, the second tap
        // must add nothing to the list.
        canvas.GetChild(0).SetActive(false);
        Tap(Centre);

        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_tap_without_clicking()
    {
        ButtonBox("Below", size: 400);
        var above = ButtonBox("Above");
        above.Interactable = false;

        // Above takes this tap without a click and keeps it from Below, so the list stays empty
        // until the second tap.
        Tap(Centre);
        above.Interactable = true;
        Tap(Centre);

        Assert.Equal(["Above"], clicks);
    }

    private sealed class Tappable : Component, ITapHandler
    {
        public int Taps;

        public void OnTapped() => Taps++;
    }

    [Fact]
    public void A_component_with_a_tap_step_catches_taps_on_its_rectangle()
    {
        ButtonBox("Below", size: 400);
        var tappable = Box("Figure").AddComponent<Tappable>();

        Tap(Centre);
        // Disabling the component, with its node still active, lets the next tap through to the
        // button beneath.
        tappable.Enabled = false;
        Tap(Centre);

        Assert.Equal(1, tappable.Taps);
        Assert.Equal(["Below"], clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_listener_still_runs()
    {
        using var log = Log.Capture();
        var button = ButtonBox("Button");
        // This listener stands between the one ButtonBox added and "second", so the test shows
        // that listeners on both sides of the failure run.
        button.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.AddListener(() => clicks.Add("second"));

        Tap(Centre);

        Assert.Equal(["Button", "second"], clicks);
        Assert.True(log.ContainsStart("Button 'Button' listener failed", LogLevel.Error));
    }
}
