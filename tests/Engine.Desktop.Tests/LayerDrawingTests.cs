using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// Layers are drawn in the order of their stack, whatever their place in the hierarchy, the focus
/// ring over the layer that has the input, and notices over all of it, the ring included.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayerDrawingTests
{
    private static readonly Color32 Notice = new(40, 200, 90);
    private static readonly Color32 Ad = new(200, 40, 40);
    private static readonly Color32 Update = new(90, 90, 220);
    private static readonly Color32 AdButton = new(240, 240, 240);
    private static readonly Color32 Ring = new(255, 214, 10);

    [SkippableFact]
    public void Layers_stack_by_their_order_the_focus_ring_above_them_and_notices_above_the_ring()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>();
        // In the hierarchy the notice comes first and the update screen before the ad: the stack decides.
        var notices = Layer(kit.Panel("notices", 0, 0, 1080, 1920, Color.FromRgb(0, 0, 0, 0)), 100, takesInput: false);
        kit.Panel("notice", 440, 1000, 200, 200, Color.FromColor32(Notice), notices);
        Layer(kit.Panel("update", 0, 1500, 1080, 420, Color.FromColor32(Update)), 40);
        var ad = Layer(kit.Panel("ad", 0, 0, 1080, 1920, Color.FromColor32(Ad)), 20);
        kit.Panel("close", 340, 700, 400, 400, Color.FromColor32(AdButton), ad).AddComponent<Button>();
        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
        var scale = UiScale.ForWindow(450, 800);

        var shot = kit.RunAndCapture(driver, 2, "layers");
        Pixels.AssertNear(shot, scale, new Vector2(540, 1700), Update, "the update screen over the ad that came after it");
        Pixels.AssertNear(shot, scale, new Vector2(100, 300), Ad, "the ad over the screen");
        Pixels.AssertNear(shot, scale, new Vector2(540, 1100), Notice, "the notice over every layer");

        // With the update screen gone the ad has the input, and Tab rings its button.
        rt.Find("update")!.SetActive(false);
        rt.Input.TapKey(Key.Tab);
        kit.RunFrames(driver, 2);
        Assert.Equal("close", rt.Focus.Focused?.Name);
        shot = kit.RunAndCapture(driver, 1, "ring-under-notice");
        // The ring runs just above the button's top edge (window row 458 from the bottom); the
        // notice (window columns 183 to 267) lies over part of it.
        Assert.True(Pixels.Count(shot, 145, 459, 180, 468, Ring, 40) > 30, "no focus ring beside the notice");
        Assert.Equal(0, Pixels.Count(shot, 190, 459, 260, 468, Ring, 40));
        Pixels.AssertNear(shot, scale, new Vector2(540, 1110), Notice, "the notice over the focus ring");
    }

    private static SceneNode Layer(SceneNode node, int order, bool takesInput = true)
    {
        var layer = node.AddComponent<UiLayer>();
        layer.Order = order;
        layer.TakesInput = takesInput;
        return node;
    }
}
