using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Mirelune.WindowKit;

/// <summary>
/// Window tests share one process and raylib allows one window per process: they live in this
/// collection, which never runs in parallel, and each opens and closes its own window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}

/// <summary>A runtime with its own temporary data folder, and helpers to build and look at scenes.</summary>
internal sealed class WindowTestKit : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-desktop-test-" + Guid.NewGuid().ToString("N"));
    private readonly DisplayLease display;

    public WindowTestKit()
    {
        Skip.IfNot(DesktopHost.DisplayAvailable, NoDisplay);
        display = DisplayLease.Take();
        Runtime = new EngineRuntime(AppPaths.ForUser(folder));
    }

    public const string NoDisplay = "No display (neither DISPLAY nor WAYLAND_DISPLAY is set): window tests need one; run them as `xvfb-run -a dotnet test`.";

    public EngineRuntime Runtime { get; }

    public string ShotPath(string name) => Path.Combine(folder, "shots", name + ".png");

    /// <summary>A node placed by its bottom-left corner and size in canvas units.</summary>
    public SceneNode Panel(string name, float x, float y, float width, float height, Color? color = null, SceneNode? parent = null)
    {
        var node = Runtime.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        if (color is { } c)
        {
            node.AddComponent<Image>().Color = c;
        }
        return node;
    }

    /// <summary>Runs frames as the frame loop does and returns the last one's screenshot, decoded.</summary>
    public Texture RunAndCapture(DesktopDriver driver, int frames, string name)
    {
        var path = ShotPath(name);
        var captured = false;
        for (var i = 0; i < frames; i++)
        {
            var last = i == frames - 1;
            var delta = driver.BeginFrame();
            Runtime.RunFrame(delta, () =>
            {
                driver.Draw();
                if (last)
                {
                    captured = driver.Capture(path);
                }
            });
            driver.EndFrame();
        }
        Assert.True(captured, $"the screenshot '{path}' was not taken");
        return Decode(path);
    }

    public void RunFrames(DesktopDriver driver, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var delta = driver.BeginFrame();
            Runtime.RunFrame(delta, driver.Draw);
            driver.EndFrame();
        }
    }

    public static Texture Decode(string path)
    {
        var shot = Texture.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, $"the screenshot is no PNG: {error}");
        return shot!;
    }

    /// <summary>Set MIRELUNE_KEEP_SHOTS to a folder to keep the screenshots for a look.</summary>
    private void CopyShots(string target)
    {
        var shots = Path.Combine(folder, "shots");
        if (!Directory.Exists(shots))
        {
            return;
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(shots))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    public void Dispose()
    {
        Runtime?.Dispose();
        display.Dispose();
        try
        {
            if (Environment.GetEnvironmentVariable("MIRELUNE_KEEP_SHOTS") is { Length: > 0 } keep)
            {
                CopyShots(keep);
            }
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}

/// <summary>Looks at screenshot pixels by canvas position (the PNG's rows decode bottom-up, as the canvas runs).</summary>
internal static class Pixels
{
    public static Color32 At(Texture shot, UiScale scale, Vector2 canvasPoint) =>
        shot.GetPixel((int)(canvasPoint.X * scale.Scale), (int)(canvasPoint.Y * scale.Scale));

    public static bool Near(Color32 actual, Color32 expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance
        && Math.Abs(actual.G - expected.G) <= tolerance
        && Math.Abs(actual.B - expected.B) <= tolerance;

    public static void AssertNear(Texture shot, UiScale scale, Vector2 canvasPoint, Color32 expected, string what, int tolerance = 6)
    {
        var actual = At(shot, scale, canvasPoint);
        Assert.True(Near(actual, expected, tolerance), $"{what} at canvas {canvasPoint}: expected {expected}, got {actual}");
    }

    public static void AssertNearPixel(Texture shot, Vector2 pixelFromBottom, Color32 expected, string what, int tolerance = 6)
    {
        var actual = shot.GetPixel((int)pixelFromBottom.X, (int)pixelFromBottom.Y);
        Assert.True(Near(actual, expected, tolerance), $"{what} at pixel {pixelFromBottom}: expected {expected}, got {actual}");
    }

    /// <summary>How many pixels of the window rectangle (bottom-left pixel origin) are near the colour.</summary>
    public static int Count(Texture shot, int x0, int y0, int x1, int y1, Color32 color, int tolerance)
    {
        var count = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                if (Near(shot.GetPixel(x, y), color, tolerance))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
