/*
 * Tests two parts of the UI that depend on each other: the layout of rectangles and the routing of
 * taps to what lies under a point. The layout tests compare a computed world rectangle with
 * figures worked out by hand. The tap tests build overlapping boxes on a hosted canvas, queue a
 * tap, step the host and read the list that button listeners write to. xUnit makes a new instance
 * for each case, so the host, canvas and click list are not shared between tests.
 */
using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

public sealed class RectTransformTests
{
    /// <summary>
    /// Anchors are fractions of the parent, and the size delta is added to the span between them.
    /// With x anchors 0.25 and 0.75 in a parent 400 wide, the span is 200 and the delta 0, so the
    /// width is 200. The pivot 0.5 sits halfway between the anchors, at 100 + 200 = 300, and half
    /// the width to its left gives x = 200. Where the anchors meet, the span is zero and the delta
    /// alone is the size.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rectangle inside a parent at (100, 200) sized 400 x 300
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 250, 300, 100, 100)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 30, -40, 100, 50, 280, 285, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 20, 30, 200, 100, 120, 230, 200, 100)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 390, 430, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 100, 200, 400, 300)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20, 110, 210, 380, 280)]
    [InlineData(0, 0, 1, 1, 0, 0, 5, 5, -20, -20, 105, 205, 380, 280)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -100, -40, 80, 120, 320, 360, 80)]
    [InlineData(0, 0, 0, 1, 0, 0.5f, 10, 0, 50, 0, 110, 200, 50, 300)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 60, 200, 320, 200, 60)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0.5f, 10, 0, 100, 40, 310, 330, 100, 40)]
    public void Layout_places_the_rectangle_from_anchors_pivot_position_and_size_delta(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var canvas = new SceneNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var parent = new SceneNode("Parent", canvas);
        // Anchoring at zero makes the parent's place independent of the canvas size, so the
        // expected figures hold without a host.
        parent.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300));
        var node = new SceneNode("Node", parent);
        var rect = node.AddComponent(new RectTransform
        {
            AnchorMin = new(minX, minY),
            AnchorMax = new(maxX, maxY),
            Pivot = new(pivotX, pivotY),
            AnchoredPosition = new(posX, posY),
            SizeDelta = new(sizeX, sizeY),
        });

        Assert.Equal(new UiRect(x, y, width, height), rect.WorldRect);
    }

    [Fact]
    public void The_top_rectangle_fills_the_runtime_canvas()
    {
        using var host = new SteppedHost();
        // The size is set on the runtime because a top node has no parent rectangle to measure
        // itself against.
        host.Runtime.CanvasSize = new Vector2(1200, 1920);
        // A margin of 10 on each side takes 20 from both the width and the height.
        var rect = host.Runtime.CreateNode("Canvas").AddComponent<RectTransform>().Stretch(10);

        Assert.Equal(new UiRect(10, 10, 1180, 1900), rect.WorldRect);
    }
}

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
    /// Half of 1080 x 1920, the point that the boxes on the canvas share.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private SceneNode Box(string name, SceneNode? parent = null, float size = 200)
    {
        var node = new SceneNode(name, parent ?? canvas);
        // The halves put the box's middle on its parent's middle, so a box of 200 on the canvas
        // covers 440 to 640 across and 860 to 1060 up. Nested boxes share that centre.
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return node;
    }

    private Button ButtonBox(string name, SceneNode? parent = null, float size = 200)
    {
        var button = Box(name, parent, size).AddComponent<Button>();
        // Each click adds the name once, so a missed, doubled or misdirected click shows up in the
        // list.
        button.AddListener(() => clicks.Add(name));
        return button;
    }

    private void Tap(Vector2 at)
    {
        host.Runtime.Input.QueueTap(at);
        // The tap only waits in the input queue until this step delivers it.
        host.Step();
    }

    [Fact]
    public void The_topmost_button_under_the_pointer_gets_the_tap()
    {
        ButtonBox("Below", size: 400);
        // Created second, so it lies over "Below" where the two overlap.
        ButtonBox("Above");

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
        // The icon is half of 50 = 25 from centre to edge, so the first tap hits it and the
        // second, 80 away, hits the label.
        var icon = Box("Icon", button.Node, 50);
        icon.AddComponent<Image>();

        Tap(Centre);
        Tap(Centre + new Vector2(80, 0));

        Assert.Equal(["Button", "Button"], clicks);
        // The topmost hit is the icon itself, which shows that the click reached the button
        // through its child.
        Assert.Same(icon, TapRouter.FindTopmost(host.Runtime.Root, Centre));
    }

    [Theory]
    [InlineData(false, "Button")]
    [InlineData(true, null)]
    public void An_image_over_a_button_lets_the_tap_through_only_when_it_does_not_block(bool blocks, string? clicked)
    {
        ButtonBox("Button");
        // At 1000 wide the overlay hides the button completely, so BlocksTaps alone decides the
        // result.
        Box("Overlay", size: 1000).AddComponent<Image>().BlocksTaps = blocks;

        Tap(Centre);

        // A null name in the data stands for no click at all, hence the empty list.
        Assert.Equal(clicked is null ? [] : [clicked], clicks);
    }

    [Fact]
    public void Inactive_nodes_and_children_of_inactive_nodes_get_no_tap()
    {
        ButtonBox("Below", size: 400);
        ButtonBox("Hidden").Node.SetActive(false);
        var hiddenParent = Box("HiddenParent");
        ButtonBox("Orphan", hiddenParent);
        // Hiding the parent is enough to hide the child button, whose own active state is left
        // alone.
        hiddenParent.SetActive(false);

        Tap(Centre);
        ButtonBox("Alone").Node.SetActive(false);
        // Hides "Below", the canvas's first child, so that no active button is left for the second
        // tap.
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

        Tap(Centre);
        // The second tap shows that the same button works again once enabled, and that the first
        // tap was dropped and not kept for later.
        above.Interactable = true;
        Tap(Centre);

        Assert.Equal(["Above"], clicks);
    }

    private sealed class Tappable : Component
    {
        public int Taps;

        /// <summary>
        /// Overriding this step is what makes the node catch taps, as it has neither a button nor
        /// an image.
        /// </summary>
        protected internal override void OnTapped() => Taps++;
    }

    [Fact]
    public void A_component_with_a_tap_step_catches_taps_on_its_rectangle()
    {
        ButtonBox("Below", size: 400);
        var tappable = Box("Figure").AddComponent<Tappable>();

        Tap(Centre);
        // Only the component is disabled and its node stays active, yet the tap now passes to
        // "Below".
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
        // Registered after the naming listener and before "second", so the list shows the calls on
        // both sides of the failure.
        button.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.AddListener(() => clicks.Add("second"));

        Tap(Centre);

        Assert.Equal(["Button", "second"], clicks);
        Assert.True(log.ContainsStart("Button 'Button' listener failed", LogLevel.Error));
    }
}
