/*
 * Runs frames in a window through a DesktopDriver and judges them by screenshots, texture
 * counters, listener calls and the log. Each test builds its scene on its own WindowTestKit, opens
 * a driver on that kit's runtime, then lets the kit run frames or steps one by hand. A hand-run
 * frame goes BeginFrame, RunFrame with a callback that draws and captures, then EndFrame.
 * Positions are canvas units with y up or window pixels with y down, so check which one a call
 * takes before changing a number.
 */
using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, so the window tests
/// sharing this name take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputAndLifecycleTests
{
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 ButtonColor = new(200, 100, 50);

    [SkippableFact]
    public void Pointer_press_on_a_button_runs_its_listener_and_holding_darkens_it()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);
        var button = kit.Panel("button", 340, 860, 400, 200, Color.FromColor32(ButtonColor)).AddComponent<Button>();
        var clicks = 0;
        button.AddListener(() => clicks++);

        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
        kit.RunFrames(driver, 2);

        // A press in window pixels (y down) at the button's centre: canvas (540, 960) is pixel (225, 400).
        driver.ClickAt(new Vector2(225, 400));
        kit.RunFrames(driver, 2);
        Assert.Equal(1, clicks);

        // Row 120 is canvas y (800 - 120) / (450 / 1080) = 1632, while the button ends at 860 +
        // 200 = 1060, so the count must stay at 1.
        driver.ClickAt(new Vector2(225, 120)); // above the button
        kit.RunFrames(driver, 2);
        Assert.Equal(1, clicks);

        // Held over the button, its image draws darker; the pointer reads in canvas units.
        var normal = kit.RunAndCapture(driver, 1, "released");
        // Where the display's pointer happens to rest on the button, that frame shows its hover
        // look; read now, as a window of another test may move the pointer before the next frame.
        var hoveredWhenReleased = rt.Hover.Hovered is not null;
        var path = kit.ShotPath("held");
        var delta = driver.BeginFrame();
        // Set after BeginFrame and before RunFrame, so the held pointer is in place when this
        // frame handles input and draws.
        rt.Input.SetPointer(new Vector2(540, 960), heldDown: true);
        rt.RunFrame(delta, () =>
        {
            driver.Draw();
            Assert.True(driver.Capture(path));
        });
        driver.EndFrame();
        var held = WindowTestKit.Decode(path);
        var scale = driver.Scale;
        var hovered = Colors.Hovered(Color.FromColor32(ButtonColor)).ToRaylib();
        // The released shot has two valid looks, so the expected colour follows the hover state
        // noted right after that shot was taken.
        var atRest = hoveredWhenReleased ? new Color32(hovered.R, hovered.G, hovered.B) : ButtonColor;
        Pixels.AssertNear(normal, scale, new Vector2(540, 960), atRest, "released button");
        var shade = SceneRenderer.PressedShade;
        // The casts cut off fractions, so a channel here can be one lower than a rounded one; the
        // tolerance of 3 below absorbs that.
        var darker = new Color32((byte)(ButtonColor.R * shade), (byte)(ButtonColor.G * shade), (byte)(ButtonColor.B * shade));
        Pixels.AssertNear(held, scale, new Vector2(540, 960), darker, "held button", 3);
        Pixels.AssertNear(held, scale, new Vector2(100, 100), Background, "background while held");
    }

    [SkippableFact]
    public void Canvas_widens_to_fit_a_window_of_another_shape()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        var edge = rt.CreateNode("right edge");
        var rect = edge.AddComponent<RectTransform>();
        // Both anchors sit on the parent's right edge and the pivot is the strip's own right side,
        // so it stays 100 units wide, runs the full height and moves with the edge as the canvas
        // widens.
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(100, 0);
        edge.AddComponent<Image>().Color = Color.FromColor32(ButtonColor);

        using var driver = new DesktopDriver(rt, new DesktopOptions { Width = 800, Height = 800 });
        var shot = kit.RunAndCapture(driver, 2, "square");

        Assert.Equal((800, 800), (shot.Width, shot.Height));
        // The tighter side sets the scale: 800 / 1920 is less than 800 / 1080, so the height stays
        // 1920 and the width grows from 1080 to 800 / (800 / 1920) = 1920.
        Assert.Equal(new Vector2(1920, 1920), rt.CanvasSize);
        Assert.Equal(800f / 1920f, driver.Scale.Scale, 5);
        // 100 canvas units at the right edge are about 42 pixels of an 800-pixel window.
        Pixels.AssertNearPixel(shot, new Vector2(790, 400), ButtonColor, "strip at the right edge");
        // The strip starts at canvas x 1820, which is pixel 758, so column 740 is just outside it
        // and 790 inside. No camera was added, hence the default background.
        Pixels.AssertNearPixel(shot, new Vector2(740, 400), new Color32(30, 30, 40), "left of the strip (default background)");
    }

    /// <summary>
    /// The counters tell two things apart: LiveTextureCount is what the GPU holds now,
    /// TextureUploadCount is a running total that also grows when a texture is updated in place.
    /// </summary>
    [SkippableFact]
    public void Textures_upload_on_first_use_follow_changes_and_unload_when_released_or_idle()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);
        var picture = new Texture(4, 4) { FilterMode = FilterMode.Point };
        picture.Pixels.Fill(new Color32(255, 0, 0));
        picture.Apply();
        var node = rt.CreateNode("picture");
        node.AddComponent<RectTransform>().Stretch();
        var raw = node.AddComponent<RawImage>();
        raw.Texture = picture;
        var scale = UiScale.ForWindow(450, 800);
        var centre = new Vector2(540, 960);

        using var driver = new DesktopDriver(rt, new DesktopOptions { IdleFramesBeforeUnload = 5 });
        Assert.Equal(0, driver.LiveTextureCount);
        Pixels.AssertNear(kit.RunAndCapture(driver, 2, "red"), scale, centre, new Color32(255, 0, 0), "first upload");
        Assert.Equal(1, driver.LiveTextureCount);
        // Two frames have drawn the picture by now, so a count of 1 also shows that an unchanged
        // texture is not uploaded again.
        Assert.Equal(1, driver.TextureUploadCount);

        picture.Pixels.Fill(new Color32(0, 0, 255));
        picture.Apply();
        Pixels.AssertNear(kit.RunAndCapture(driver, 1, "blue"), scale, centre, new Color32(0, 0, 255), "same size, updated in place");
        Assert.True(picture.LoadImage(SolidPng(8, 2, new Color32(0, 255, 0))));
        Pixels.AssertNear(kit.RunAndCapture(driver, 1, "green"), scale, centre, new Color32(0, 255, 0), "new size, new GPU texture");
        Assert.Equal(1, driver.LiveTextureCount);
        // Red, blue and green make three uploads, yet one texture is live: the 8 by 2 image took
        // the place of the 4 by 4 one instead of joining it.
        Assert.Equal(3, driver.TextureUploadCount);

        picture.Release();
        // The RawImage still refers to the released texture here, so this also checks that drawing
        // such a node leaves the background visible.
        Pixels.AssertNear(kit.RunAndCapture(driver, 1, "released"), scale, centre, Background, "a released texture draws nothing");
        Assert.Equal(0, driver.LiveTextureCount);

        var other = new Texture(2, 2);
        other.Apply();
        raw.Texture = other;
        kit.RunFrames(driver, 1);
        Assert.Equal(1, driver.LiveTextureCount);
        node.SetActive(false);
        // Idle passes 5 frames at the sixth, and a sweep comes within the next 30, so 40 frames
        // are enough wherever the sweep counter stands. Fewer than about 36 could miss it.
        kit.RunFrames(driver, 40); // idle for more than 5 frames, with a sweep every 30
        Assert.Equal(0, driver.LiveTextureCount);

        // A screenshot that cannot be written fails with a log line, not an exception.
        var blocker = kit.ShotPath("blocker");
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "a file where a folder should be");
        using var log = Log.Capture();
        // Starts as true so that only a false returned by Capture can satisfy the check below; a
        // callback that never ran would fail it.
        var ok = true;
        var delta = driver.BeginFrame();
        rt.RunFrame(delta, () =>
        {
            driver.Draw();
            ok = driver.Capture(Path.Combine(blocker, "shot.png"));
        });
        driver.EndFrame();
        Assert.False(ok);
        Assert.True(log.ContainsStart("Screenshot '", LogLevel.Error));
    }

    private static byte[] SolidPng(int width, int height, Color32 color)
    {
        var texture = new Texture(width, height);
        texture.Pixels.Fill(color);
        return texture.EncodeToPng();
    }
}
