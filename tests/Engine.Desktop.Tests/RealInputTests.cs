using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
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
    private sealed class KeyCounter : Component
    {
        public int Escapes;

        // A key nothing here acts on, sent after a drag: once it came through, so did the drag.
        public int Markers;

        protected override void OnFrame()
        {
            Escapes += Input.GetKeyDown(Key.Escape) ? 1 : 0;
            Markers += Input.GetKeyDown(Key.M) ? 1 : 0;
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
        var keys = rt.CreateNode("keys").AddComponent<KeyCounter>();

        var title = "Mirelune real input " + Guid.NewGuid().ToString("N");
        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false, Title = title });
        Assert.True(DesktopDriver.SeesEveryClick, "the window reads mouse events as they happen");
        kit.RunFrames(driver, 3);
        void Between(Func<bool> arrived, params string[] xdo)
        {
            // Find the window, then act on it: the chained commands run back to back.
            XdoTool.Do(["search", "--sync", "--name", "^" + title + "$", .. xdo]);
            // Frames run until what was sent has come through, two minutes at most; a few more
            // then show anything it set off late (a second click).
            var cap = System.Diagnostics.Stopwatch.StartNew();
            while (!arrived() && cap.Elapsed < TimeSpan.FromMinutes(2))
            {
                kit.RunFrames(driver, 1);
            }
            kit.RunFrames(driver, 3);
        }

        // Canvas (540, 960), the button's centre, is window pixel (225, 400).
        Between(() => clicks > 0, "mousemove", "--window", "%1", "225", "400", "mousedown", "1", "mouseup", "1");
        Assert.Equal(1, clicks);

        Between(() => keys.Escapes > 0, "windowfocus", "--sync", "%1", "keydown", "Escape", "keyup", "Escape");
        Assert.Equal(1, keys.Escapes);

        // Pressed on the button, moved well off and back, released on it: a drag, no click. The
        // X server hands the window its events in order, so the key sent after the release says
        // the whole drag has been read.
        Between(() => keys.Markers > 0, "mousemove", "--window", "%1", "225", "400", "mousedown", "1",
            "mousemove", "--window", "%1", "300", "400", "mousemove", "--window", "%1", "225", "400", "mouseup", "1",
            "keydown", "m", "keyup", "m");
        Assert.Equal(1, keys.Markers);
        Assert.Equal(1, clicks);

        // The keyboard: Tab puts a visible ring on the button, Enter presses it.
        Between(() => rt.Focus.Focused is not null, "keydown", "Tab", "keyup", "Tab");
        Assert.Equal("button", rt.Focus.Focused?.Name);
        var shot = kit.RunAndCapture(driver, 1, "focus-ring");
        // The button's top edge is at window row 358 (y down), row 442 from the bottom: the ring lies just above it.
        Assert.True(Pixels.Count(shot, 140, 444, 310, 454, new Color32(255, 214, 10), 40) > 100, "no focus ring above the button");
        Between(() => clicks > 1, "keydown", "Return", "keyup", "Return");
        Assert.Equal(2, clicks);
    }
    [SkippableFact]
    public void The_pointer_over_a_button_shows_a_hand_its_hover_look_and_its_tooltip_and_leaving_the_window_ends_them()
    {
        XdoTool.SkipIfMissing();
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromRgb(10, 20, 30);
        var fill = new Color32(60, 60, 160);
        var button = kit.Panel("button", 340, 860, 400, 200, Color.FromColor32(fill));
        button.AddComponent<Button>();
        Tooltip.Set(button, "Next skin (Right arrow)");
        var title = "Mirelune hover " + Guid.NewGuid().ToString("N");
        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false, Title = title });
        var scale = UiScale.ForWindow(450, 800);
        kit.RunFrames(driver, 3);
        void Move(params string[] where)
        {
            XdoTool.Do(["search", "--sync", "--name", "^" + title + "$", "mousemove", .. where]);
        }
        bool FramesUntil(Func<bool> condition)
        {
            // Real time has to pass for the tooltip; frames run until it shows, two minutes at most.
            var cap = System.Diagnostics.Stopwatch.StartNew();
            while (!condition() && cap.Elapsed < TimeSpan.FromMinutes(2))
            {
                kit.RunFrames(driver, 1);
            }
            return condition();
        }

        Move("--window", "%1", "225", "400");
        Assert.True(FramesUntil(() => rt.Hover.Hovered == button), "the pointer over the button does not hover it");
        Assert.Equal(Raylib_cs.MouseCursor.PointingHand, driver.Cursor);
        Assert.True(FramesUntil(() => rt.Hover.Shown is not null), "no tooltip after resting on the button");
        var shot = kit.RunAndCapture(driver, 1, "hover-tooltip");
        Assert.False(Pixels.Near(Pixels.At(shot, scale, new Vector2(400, 1000)), fill, 4), "the hovered button looks as it does at rest");
        // The tooltip's dark box lies just below and right of the pointer (window pixel 225, 400).
        Assert.True(Pixels.Count(shot, 240, 800 - 440, 300, 800 - 425, new Color32(28, 28, 34), 20) > 100, "no tooltip beside the pointer");

        Move("--window", "%1", "600", "900"); // off the window, to the right
        Assert.True(FramesUntil(() => rt.Hover.Shown is null && rt.Hover.Hovered is null), "the tooltip stays after the pointer left the window");
        kit.RunFrames(driver, 1);
        Assert.Equal(Raylib_cs.MouseCursor.Default, driver.Cursor);
    }
    private sealed class LetterCounter : Component
    {
        public int Count;

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Q) || Input.GetKeyDown(Key.W))
            {
                Count++;
            }
        }
    }

    [SkippableTheory]
    [InlineData("ctrl+q", "q")]
    [InlineData("ctrl+w", "w")]
    public void Ctrl_with_Q_or_W_asks_the_window_to_close_and_the_letter_alone_is_only_a_key(string chord, string letter)
    {
        XdoTool.SkipIfMissing();
        using var kit = new WindowTestKit();
        var letters = kit.Runtime.CreateNode("keys").AddComponent<LetterCounter>();
        var title = "Mirelune quit " + Guid.NewGuid().ToString("N");
        using var driver = new DesktopDriver(kit.Runtime, new DesktopOptions { PauseWhenInactive = false, Title = title });
        kit.RunFrames(driver, 3);
        void Press(string keys)
        {
            XdoTool.Do("search", "--sync", "--name", "^" + title + "$", "windowfocus", "--sync", "%1", "key", keys);
            var cap = System.Diagnostics.Stopwatch.StartNew();
            var seen = letters.Count;
            // Frames run until the key has come through, two minutes at most.
            while (letters.Count == seen && !driver.CloseRequested && cap.Elapsed < TimeSpan.FromMinutes(2))
            {
                kit.RunFrames(driver, 1);
            }
        }

        Press(letter);
        Assert.Equal(1, letters.Count);
        Assert.False(driver.CloseRequested, $"{letter} alone closed the window");

        Press(chord);
        Assert.True(driver.CloseRequested, $"{chord} did not close the window");
        Assert.Equal(1, letters.Count);
    }
}
