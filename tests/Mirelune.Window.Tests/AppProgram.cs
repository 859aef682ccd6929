using System.Diagnostics;
using Mirelune.Engine.Desktop;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>The app's own program, built beside the tests, started as the user starts it in a window.</summary>
internal static class AppProgram
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Mirelune.exe" : "Mirelune");

    /// <summary>Skips the test, saying why, where no display exists.</summary>
    public static void SkipIfNoDisplay() => Skip.IfNot(DesktopHost.DisplayAvailable, WindowTestKit.NoDisplay);

    /// <summary>Runs the app with the test's options, holding the display; returns its exit code and what it printed.</summary>
    public static (int ExitCode, string Output) Run(params string[] arguments)
    {
        using var display = DisplayLease.Take();
        var info = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
#pragma warning disable RS0030 // the app has exited, so what it printed is complete
        return (process.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
#pragma warning restore RS0030
    }
}
