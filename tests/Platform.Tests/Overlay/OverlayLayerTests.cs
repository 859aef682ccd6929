/*
 * Pins down where the overlay node goes: under the canvas registered as a service, or under the
 * scene root when none is registered. Asking for the overlay again must return the same node,
 * active and last among its siblings.
 */
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Tests;

public sealed class OverlayLayerTests
{
    [Fact]
    public void The_overlay_lives_on_the_canvas_it_was_given_and_comes_to_the_front_each_time()
    {
        using var host = new SteppedHost();
        // A node named like the app's canvas must not be taken for it: the host says which it is.
        var decoy = host.Runtime.CreateNode("Canvas");
        var canvas = host.Runtime.CreateNode("Screens");
        canvas.AddComponent<RectTransform>().Stretch();
        host.Runtime.Services.Register(new OverlayLayer(canvas));

        var overlay = OverlayLayer.Get(host.Runtime);
        // Joins the canvas after the overlay and so takes the last place; with the overlay also
        // switched off, the second Get has both its order and its active state to restore.
        var screen = new SceneNode("LaterScreen", canvas);
        overlay.SetActive(false);
        var again = OverlayLayer.Get(host.Runtime);

        Assert.Same(overlay, again);
        Assert.Same(canvas, overlay.Parent);
        Assert.Empty(decoy.Children);
        Assert.True(overlay.ActiveSelf);
        // The last child is the one in front.
        Assert.Equal(overlay, canvas.GetChild(canvas.ChildCount - 1));
        Assert.NotEqual(screen, canvas.GetChild(canvas.ChildCount - 1));
    }

    [Fact]
    public void Without_a_layer_from_the_host_a_stand_in_draws_on_the_scene_root()
    {
        using var host = new SteppedHost();

        var overlay = OverlayLayer.Get(host.Runtime);

        Assert.Same(host.Runtime.Root, overlay.Parent);
        Assert.Equal(OverlayLayer.NodeName, overlay.Name);
    }
}
