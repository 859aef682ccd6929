/*
 * Gives a window test an engine runtime, a temporary folder of its own and sole use of the
 * display. Build the kit before the window opens, and dispose of it on the same thread once the
 * window has closed. In between, a test builds its scene and passes its driver to the frame
 * helpers, which put each runtime frame between the driver's begin and end.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;

namespace Mirelune.WindowKit;

/// <summary>A runtime with its own temporary data folder, and helpers to build and look at scenes.</summary>
internal sealed class WindowTestKit : IDisposable
{
    /// <summary>
    /// The random part keeps kits in parallel test processes apart, which matters because disposing
    /// deletes the whole folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-desktop-test-" + Guid.NewGuid().ToString("N"));
    private readonly DisplayLease display;

    public WindowTestKit()
    {
        // A skip throws, so it has to come before the lease: a kit whose constructor did not
        // finish is never disposed of and could not give the display back.
        Skip.IfNot(DesktopHost.DisplayAvailable, NoDisplay);
        display = DisplayLease.Take();
        Runtime = new EngineRuntime(AppPaths.ForUser(folder));
    }

    public const string NoDisplay = "No display (neither DISPLAY nor WAYLAND_DISPLAY is set): window tests need one; run them as `xvfb-run -a dotnet test`.";

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// The "shots" folder name must match the one KeptShots copies from, or kept screenshots would
    /// be lost with the folder.
    /// </summary>
    public string ShotPath(string name) => Path.Combine(folder, "shots", name + ".png");

    /// <summary>A node placed by its bottom-left corner and size in canvas units.</summary>
    public SceneNode Panel(string name, float x, float y, float width, float height, Color? color = null, SceneNode? parent = null)
    {
        var node = Runtime.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        // Without a colour the node gets no Image and only serves to place its children.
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
                    // Captured after drawing but before EndFrame, while the frame is still in
                    // progress. With zero frames this is never reached and the assertion below
                    // fails.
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

    public void Dispose()
    {
        Runtime?.Dispose();
        // The lease rests on a mutex, which only the thread that took it can release. It goes
        // after the runtime, so the next test gets the display once this one is done with the
        // engine.
        display.Dispose();
        KeptShots.KeepAndDelete(folder);
    }
}
