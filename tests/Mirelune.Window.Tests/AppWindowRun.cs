using System.Diagnostics;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The app's own program running in its window while a test gives it real X input: the script
/// leaves a file when the app is where the test needs it, the test acts through xdotool, and the
/// run ends as the script or the user ends it. Holds the display for the whole run.
/// </summary>
internal sealed class AppWindowRun : IDisposable
{
    /// <summary>The app's window; the display is this run's alone while it holds the lease.</summary>
    public const string Window = "^Mirelune$";

    private readonly DisplayLease display;
    private readonly Process app;
    private readonly Task<string> output;
    private readonly Task<string> errors;

    public AppWindowRun(params string[] arguments)
    {
        display = DisplayLease.Take();
        var start = new ProcessStartInfo(AppProgram.Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        app = Process.Start(start)!;
        output = app.StandardOutput.ReadToEndAsync();
        errors = app.StandardError.ReadToEndAsync();
    }

    public bool HasExited => app.HasExited;

    /// <summary>Waits, two minutes at most, for a file the app's script writes (a `shot` line) or for the app to end.</summary>
    public void WaitForFile(string path, string what)
    {
        var cap = Stopwatch.StartNew();
        while (!File.Exists(path) && !app.HasExited && cap.Elapsed < TimeSpan.FromMinutes(2))
        {
#pragma warning disable RS0030 // another process's file is the only signal; nothing can be awaited
            Thread.Sleep(100);
#pragma warning restore RS0030
        }
        Assert.True(File.Exists(path), $"{what}: the app {(app.HasExited ? "ended" : "never got there")}:\n{(app.HasExited ? Output() : "")}");
    }

    /// <summary>xdotool commands on the app's window (%1).</summary>
    public static void OnWindow(params string[] commands) => XdoTool.Do(["search", "--sync", "--name", Window, .. commands]);

    /// <summary>Waits, two minutes at most, for the app to end; its exit code and what it printed.</summary>
    public (int ExitCode, string Output) WaitForExit()
    {
        if (!app.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            app.Kill(entireProcessTree: true);
            app.WaitForExit();
            return (-1, "the app did not end within two minutes:\n" + Output());
        }
        return (app.ExitCode, Output());
    }

    private string Output()
    {
        app.WaitForExit();
#pragma warning disable RS0030 // the app has exited, so what it printed is complete
        return output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void Dispose()
    {
        if (!app.HasExited)
        {
            app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }
        app.Dispose();
        display.Dispose();
    }
}
