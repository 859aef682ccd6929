using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Desktop;

/// <summary>The desktop window as Program.cs starts it.</summary>
public static class DesktopHost
{
    /// <summary>Exit code when the window could not be opened.</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>Whether a display is there to open a window on (X11 or Wayland; always on Windows and macOS).</summary>
    public static bool DisplayAvailable => DisplayAvailableOn(HostPlatform.Current, Environment.GetEnvironmentVariable);

    /// <summary>Whether <paramref name="os"/> with this environment has a display to open a window on.</summary>
    internal static bool DisplayAvailableOn(HostOs os, Func<string, string?> variable) =>
        os != HostOs.Linux
        || !string.IsNullOrEmpty(variable("DISPLAY"))
        || !string.IsNullOrEmpty(variable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window and runs frames of this runtime's scene until it closes, the app quits,
    /// --run-for is over or the script has finished; saves --screenshot at the end and closes the
    /// window. Returns the exit code: 0, 1 when a script line failed, <see cref="NoWindowExitCode"/>
    /// when no window opened.
    /// </summary>
    public static int Run(EngineRuntime runtime, HostOptions options, ScriptRunner? script = null, DesktopOptions? window = null) =>
        Run(() => runtime, options, script, window);

    /// <summary>
    /// As above, with the runtime and its scene made by <paramref name="start"/> on a thread of its
    /// own while the window opens, which is most of a start; the first frame waits for it. It must
    /// not touch the window. The components' creation and first-run steps run on that thread too,
    /// once the scene is made (they touch no window either); their frame steps, the layout and
    /// the drawing begin with the first frame, on the window's thread. <paramref name="afterFirstFrame"/> runs once that frame is on screen:
    /// work that must not compete with the window's start for the processor.
    /// </summary>
    public static int Run(Func<EngineRuntime> start, HostOptions options, ScriptRunner? script = null, DesktopOptions? window = null, Action? afterFirstFrame = null)
    {
        var size = window ?? new DesktopOptions();
        var starting = StartupWork<EngineRuntime>.Start(() =>
        {
            // First, as the window's set-up needs it within milliseconds (and waits for it).
            GlfwFunctions.Prepare();
            var runtime = start();
            runtime.RunFirstSteps();
            // The fonts of the texts the first frame shows are rasterised while the window opens.
            var scale = UiScale.ForWindow(size.Width, size.Height).Scale;
            FontLibrary.Prefetch(runtime.Root.GetComponentsInChildren<Text>()
                .Where(t => t.Enabled && t.Content.Length > 0)
                .Select(t => (t.Bold, SceneRenderer.TextPixels(t.FontSize, scale))));
            return runtime;
        });
        DesktopDriver driver;
        try
        {
            driver = DesktopDriver.OpenWindow(window);
        }
        catch (InvalidOperationException ex)
        {
            starting.Finish();
            Log.Error(ex.Message);
            return NoWindowExitCode;
        }
        using (driver)
        {
            var runtime = starting.Finish();
            driver.Attach(runtime);
            return new FrameLoop(runtime, new FirstFrameLog(driver, afterFirstFrame), options.RunFor, script, options.ScreenshotFile).Run();
        }
    }
}
