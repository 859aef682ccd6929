using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Desktop;

/// <summary>The desktop window as Program.cs starts it.</summary>
public static class DesktopHost
{
    /// <summary>Exit code when the window could not be opened.</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>Whether a display is there to open a window on (X11 or Wayland; always on Windows and macOS).</summary>
    public static bool DisplayAvailable =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window and runs frames until it closes, the app quits, --run-for is over or the
    /// script has finished; saves --screenshot at the end and closes the window. Returns the exit
    /// code: 0, 1 when a script line failed, <see cref="NoWindowExitCode"/> when no window opened.
    /// </summary>
    public static int Run(EngineRuntime runtime, HostOptions options, ScriptRunner? script = null, DesktopOptions? window = null)
    {
        DesktopDriver driver;
        try
        {
            driver = new DesktopDriver(runtime, window);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error(ex.Message);
            return NoWindowExitCode;
        }
        using (driver)
        {
            return new FrameLoop(runtime, driver, options.RunFor, script, options.ScreenshotFile).Run();
        }
    }
}
