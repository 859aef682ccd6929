using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// Clicks and key presses sent through the X server while no frame runs, so press and release
/// both land between two frames, as a touchpad tap or a quick key press gives them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests
{
    private sealed class EscapeCounter : Component
    {
        public int Count;

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                Count++;
            }
        }
    }

    [SkippableFact]
    public void A_click_and_a_key_press_with_no_hold_both_count_and_a_drag_taps_nothing()
    {
        XdoTool.SkipIfMissing();
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>();
        var clicks = 0;
        kit.Panel("button", 340, 860, 400, 200, Color.FromColor32(new Color32(200, 100, 50))).AddComponent<Button>().AddListener(() => clicks++);
        var escapes = rt.CreateNode("keys").AddComponent<EscapeCounter>();

        var title = "Mirelune real input " + Guid.NewGuid().ToString("N");
        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false, Title = title });
        Assert.True(DesktopDriver.SeesEveryClick, "the window reads mouse events as they happen");
        kit.RunFrames(driver, 3);
        void Between(params string[] xdo)
        {
            // Find the window, then act on it: the chained commands run back to back.
            XdoTool.Do(["search", "--sync", "--name", "^" + title + "$", .. xdo]);
#pragma warning disable RS0030 // nothing tells the window when the X server has delivered every event
            Thread.Sleep(150); // let the X server deliver everything before the next frame polls
#pragma warning restore RS0030
            kit.RunFrames(driver, 3);
        }

        // Canvas (540, 960), the button's centre, is window pixel (225, 400).
        Between("mousemove", "--window", "%1", "225", "400", "mousedown", "1", "mouseup", "1");
        Assert.Equal(1, clicks);

        Between("windowfocus", "--sync", "%1", "keydown", "Escape", "keyup", "Escape");
        Assert.Equal(1, escapes.Count);

        // Pressed on the button, moved well off and back, released on it: a drag, no click.
        Between("mousemove", "--window", "%1", "225", "400", "mousedown", "1",
            "mousemove", "--window", "%1", "300", "400", "mousemove", "--window", "%1", "225", "400", "mouseup", "1");
        Assert.Equal(1, clicks);

        // The keyboard: Tab puts a visible ring on the button, Enter presses it.
        Between("keydown", "Tab", "keyup", "Tab");
        Assert.Equal("button", rt.Focus.Focused?.Name);
        var shot = kit.RunAndCapture(driver, 1, "focus-ring");
        // The button's top edge is at window row 358 (y down), row 442 from the bottom: the ring lies just above it.
        Assert.True(Pixels.Count(shot, 140, 444, 310, 454, new Color32(255, 214, 10), 40) > 100, "no focus ring above the button");
        Between("keydown", "Return", "keyup", "Return");
        Assert.Equal(2, clicks);
    }
}
