/*
 * Checks hovering and tooltips by placing the pointer, stepping frames and reading the runtime's
 * hover state. The constructor lays out a working button, a locked button and a label, each with a
 * tooltip, and steps once so that they are in place before a test moves the pointer. Hovered,
 * OverClickable and Shown are checked apart because they can disagree: a locked button is hovered
 * without the hand, and a label can explain itself without being hovered.
 */
using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

/// <summary>What the pointer rests on: the control a click would press, and the tooltip after half a second.</summary>
public sealed class PointerHoverTests : IDisposable
{
    private readonly SteppedHost host = TestScene.Host();
    private readonly SceneNode canvas;
    private readonly SceneNode button;
    private readonly SceneNode locked;
    private readonly SceneNode label;

    public PointerHoverTests()
    {
        canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        button = Box("Button", 100, 1500);
        button.AddComponent<Button>();
        Tooltip.Set(button, "Next skin (Right arrow)");
        locked = Box("Locked", 600, 1500);
        locked.AddComponent<Button>().Interactable = false;
        Tooltip.Set(locked, "Watch a video to unlock it");
        label = Box("Label", 100, 900);
        // An image that lets taps through cannot be hovered as a control, yet its tooltip must
        // still appear.
        label.GetComponent<Image>()!.BlocksTaps = false;
        Tooltip.Set(label, "A name too long for its line");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is the lower left corner, so a box at (100, 1500) ends at (400, 1700) and has
    /// its centre at (250, 1600).
    /// </summary>
    private SceneNode Box(string name, float x, float y, SceneNode? parent = null)
    {
        var node = new SceneNode(name, parent ?? canvas);
        node.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(300, 200));
        node.AddComponent<Image>();
        return node;
    }

    public static TheoryData<string, float, float, bool, string?, bool, string?> Places => new()
    {
        // where, x, y, in the window, hovered, hand, tooltip after a second
        { "a button", 250, 1600, true, "Button", true, "Next skin (Right arrow)" },
        { "a locked button", 750, 1600, true, "Locked", false, "Watch a video to unlock it" },
        { "a label that catches no taps", 250, 1000, true, null, false, "A name too long for its line" },
        { "nothing", 540, 300, true, null, false, null },
        { "a button, the pointer outside the window", 250, 1600, false, null, false, null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_pointer_hovers_what_lies_under_it_and_a_tooltip_follows_half_a_second_later(
        string where, float x, float y, bool inWindow, string? hovered, bool hand, string? tooltip)
    {
        host.Runtime.Input.SetPointer(new Vector2(x, y), heldDown: false, inWindow);
        // One frame is enough for the hover to change, but not for the tooltip.
        host.Step();
        var hover = host.Runtime.Hover;
        Assert.Equal(hovered, hover.Hovered?.Name);
        Assert.Equal(hand, hover.OverClickable);
        Assert.Null(hover.Shown);

        // The pointer has now rested about 0.4 seconds, just short of the delay; the next run
        // takes it to about 0.7.
        host.RunFor(0.3);
        Assert.Null(hover.Shown);
        host.RunFor(0.3);
        // The row's description goes into the message, so a failure names the place as well as the
        // tooltip found.
        Assert.True(tooltip == hover.Shown?.Text, $"{where}: '{hover.Shown?.Text}'");

        // Away from it, the tooltip goes at once.
        host.Runtime.Input.SetPointer(new Vector2(540, 300), heldDown: false);
        host.Step();
        Assert.Null(hover.Shown);
    }

    [Fact]
    public void Under_a_layer_nothing_of_the_screen_is_hovered_nor_explains_itself()
    {
        var dialog = new SceneNode("Dialog", canvas);
        dialog.AddComponent<RectTransform>().Stretch();
        dialog.AddComponent<Image>();
        // The layer, added last and stretched over the canvas, shuts off the controls beneath it;
        // its own image has no button, so the shade counts as nothing hovered.
        dialog.AddComponent<UiLayer>();
        var ok = Box("Ok", 390, 500, dialog);
        ok.AddComponent<Button>();
        host.Step();

        // Over the screen's button (with its tooltip) the dialog's shade is all there is; over the dialog's own button, that button.
        foreach (var (at, expected) in new (Vector2, string?)[] { (new Vector2(250, 1600), null), (new Vector2(540, 600), "Ok") })
        {
            host.Runtime.Input.SetPointer(at, heldDown: false);
            // A full second is well past the tooltip delay, so an empty Shown means that there is
            // no tooltip, not that it is still to come. Ok has none set.
            host.RunFor(1);
            Assert.Equal(expected, host.Runtime.Hover.Hovered?.Name);
            Assert.Null(host.Runtime.Hover.Shown);
        }
    }
}
