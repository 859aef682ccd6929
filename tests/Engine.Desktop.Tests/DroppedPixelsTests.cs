using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// Pixels that can be read again from their file leave memory once on the GPU, come back for any
/// reader, and a hidden screen's pictures leave the GPU at rest and show again, whole, when it is
/// shown again: a large one made again off the frame thread, a small one in the frame that wants it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DroppedPixelsTests
{
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    [SkippableFact]
    public void Pixels_read_again_from_their_file_leave_memory_after_upload_and_come_back_when_shown_or_read()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);
        var folder = Path.GetDirectoryName(kit.ShotPath("x"))! + "-resources";
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "large.png"), SolidPng(200, 200, Red));
        File.WriteAllBytes(Path.Combine(folder, "small.png"), SolidPng(8, 8, Blue));
        var resources = new ResourceLibrary(folder);
        var large = resources.LoadTexture("large")!;
        var small = resources.LoadTexture("small")!;
        var left = Picture(kit, "left", 0, large);
        var right = Picture(kit, "right", 540, small);
        var scale = UiScale.ForWindow(450, 800);
        var (leftAt, rightAt) = (new Vector2(270, 960), new Vector2(810, 960));

        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false, SecondsBeforeRest = 0 });
        var shot = kit.RunAndCapture(driver, 1, "first");
        Pixels.AssertNear(shot, scale, leftAt, Red, "large picture");
        Pixels.AssertNear(shot, scale, rightAt, Blue, "small picture");
        Assert.False(large.HasPixels, "the large picture's pixels are only on the GPU");
        Assert.False(small.HasPixels, "the small picture's pixels are only on the GPU");

        // Hidden, then at rest: both leave the GPU.
        left.SetActive(false);
        right.SetActive(false);
        kit.RunFrames(driver, 1);
        RestFrame(kit, driver);
        Assert.Equal(0, driver.LiveTextureCount);

        // Shown again: the small one in the same frame; the large one is made again off the frame
        // thread and drawn in a frame after it is there.
        left.SetActive(true);
        right.SetActive(true);
        kit.RunFrames(driver, 1);
        Assert.Equal(1, driver.LiveTextureCount);
        Assert.True(SpinWait.SpinUntil(() => large.HasPixels, TimeSpan.FromSeconds(30)), "the large picture was not made again");
        shot = kit.RunAndCapture(driver, 1, "shown again");
        Pixels.AssertNear(shot, scale, leftAt, Red, "large picture, shown again");
        Pixels.AssertNear(shot, scale, rightAt, Blue, "small picture, shown again");
        Assert.Equal(2, driver.LiveTextureCount);
        Assert.False(large.HasPixels || small.HasPixels, "uploaded again, the pixels leave memory again");

        // A reader gets them back, decoded again, and the copy on the GPU is not touched.
        var uploads = driver.TextureUploadCount;
        Assert.Equal(Red, large.GetPixel(100, 100));
        Assert.Equal(Blue, Texture.TryDecode(small.EncodeToPng(), out _)!.GetPixel(3, 3));
        kit.RunFrames(driver, 1);
        Assert.Equal(uploads, driver.TextureUploadCount);
    }

    [SkippableFact]
    public void Pixels_changed_by_code_are_kept_however_the_texture_was_made()
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        var painted = Texture.TryDecode(SolidPng(4, 4, Red), out _)!;
        painted.SetPixelSource(() => Texture.TryDecode(SolidPng(4, 4, Red), out _));
        painted.Pixels.Fill(Blue);
        painted.Apply();
        var drawn = new Texture(4, 4);
        Picture(kit, "painted", 0, painted);
        Picture(kit, "drawn", 540, drawn);

        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
        kit.RunFrames(driver, 1);
        Assert.True(painted.HasPixels, "pixels changed after the source was given are the only copy");
        Assert.True(drawn.HasPixels, "pixels without a source are the only copy");
        Assert.Equal(Blue, painted.GetPixel(0, 0));
    }

    private static SceneNode Picture(WindowTestKit kit, string name, float x, Texture texture)
    {
        var node = kit.Panel(name, x, 0, 540, 1920);
        node.AddComponent<RawImage>().Texture = texture;
        return node;
    }

    /// <summary>A frame that draws nothing, so the window sleeps and, at once here, comes to rest.</summary>
    private static void RestFrame(WindowTestKit kit, DesktopDriver driver)
    {
        var delta = driver.BeginFrame();
        kit.Runtime.RunFrame(delta, () => { });
        driver.EndFrame();
    }

    private static byte[] SolidPng(int width, int height, Color32 color)
    {
        var texture = new Texture(width, height);
        texture.Pixels.Fill(color);
        return texture.EncodeToPng();
    }
}
