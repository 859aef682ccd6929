/*
 * Drives keyboard focus through the real input path on a stepped host: keys are fed to the
 * runtime's input, frames are stepped, and the focused node or the recorded clicks are checked.
 * Every test shares the canvas built in the constructor, and each button adds its own name to the
 * click list when pressed. Positions are in canvas units with y growing upwards, so a larger y is
 * read first.
 */
using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.UI;

/// <summary>Tab, Shift+Tab, Enter and Space on a screen of buttons, with a panel that opens over it.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly SteppedHost host = TestScene.Host();
    private readonly SceneNode canvas;
    private readonly List<string> clicks = [];

    public KeyboardFocusTests()
    {
        canvas = host.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is the button's lower left corner, so a button at (400, 300) covers x 400 to
    /// 600 and y 300 to 400.
    /// </summary>
    private SceneNode Button(string name, float x, float y, SceneNode? parent = null)
    {
        var node = new SceneNode(name, parent ?? canvas);
        node.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(200, 100));
        node.AddComponent<Image>();
        node.AddComponent<Button>().AddListener(() => clicks.Add(name));
        return node;
    }

    private string? Press(Key key, bool shift = false)
    {
        if (shift)
        {
            host.Runtime.Input.PressKey(Key.Shift);
        }
        host.Runtime.Input.TapKey(key);
        // The frame that handles the tap must run while Shift is still down, or Shift+Tab would
        // count as a plain Tab.
        host.Step();
        if (shift)
        {
            host.Runtime.Input.ReleaseKey(Key.Shift);
        }
        host.Step();
        return host.Runtime.Focus.Focused?.Name;
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_skipping_hidden_and_covered_ones_and_Enter_presses()
    {
        // Two rows; the second row's buttons sit a little apart in height but read as one row.
        Button("TopRight", 700, 1500);
        // Made after TopRight but walked before it, which shows that the order comes from position
        // and not from creation.
        Button("TopLeft", 100, 1510);
        Button("Lower", 400, 900);
        Button("Hidden", 400, 600).SetActive(false);
        Button("Covered", 400, 300);
        var cover = new SceneNode("Cover", canvas);
        // Spans x 350 to 650 and y 250 to 450, so it hides the whole of Covered.
        cover.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(350, 250), new Vector2(300, 200));
        cover.AddComponent<Image>().BlocksTaps = true;
        host.Step();
        Assert.Null(host.Runtime.Focus.Focused); // nothing until the keyboard is used

        // Three buttons can be reached, so the fourth Tab wraps round to the first.
        string?[] walked = [Press(Key.Tab), Press(Key.Tab), Press(Key.Tab), Press(Key.Tab)];
        Assert.Equal(new string?[] { "TopLeft", "TopRight", "Lower", "TopLeft" }, walked);
        // Going back from the first button wraps to the last, which leaves Lower focused for the
        // two presses below.
        Assert.Equal("Lower", Press(Key.Tab, shift: true));

        Press(Key.Enter);
        Press(Key.Space);
        Assert.Equal(["Lower", "Lower"], clicks);
    }

    [Fact]
    public void When_a_panel_opens_over_the_focus_it_moves_to_the_panel_and_comes_back_to_the_screen_after()
    {
        Button("ScreenButton", 100, 1500);
        var panel = new SceneNode("Panel", canvas);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().BlocksTaps = true;
        Button("PanelButton", 400, 800, panel);
        Button("OtherPanelButton", 400, 500, panel);
        panel.SetActive(false);
        host.Step();
        Assert.Equal("ScreenButton", Press(Key.Tab));

        panel.SetActive(true);
        // No key is pressed here: stepping frames alone must move the focus off the button that is
        // now covered.
        host.Step(2);
        Assert.Equal("PanelButton", host.Runtime.Focus.Focused?.Name);
        Assert.Equal("OtherPanelButton", Press(Key.Tab));
        Assert.Equal("PanelButton", Press(Key.Tab)); // the screen under the panel is out of reach

        panel.SetActive(false);
        host.Step(2);
        Assert.Equal("ScreenButton", host.Runtime.Focus.Focused?.Name);
    }

    [Fact]
    public void A_shortcut_key_presses_its_button_only_while_the_button_can_be_reached()
    {
        var next = Button("Next", 700, 900);
        // The shortcut sits on the canvas and reaches the button only through Target.
        var keys = next.Parent!.AddComponent<ShortcutKey>();
        keys.Key = Key.Right;
        keys.Target = next.GetComponent<Button>();
        host.Step();

        Press(Key.Right);
        Assert.Equal(["Next"], clicks);

        var panel = new SceneNode("Panel", canvas);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().BlocksTaps = true;
        Press(Key.Right);
        // Still the one click from before: the panel, added later and stretched over the canvas,
        // keeps the second press from its target.
        Assert.Equal(["Next"], clicks);
    }
}
