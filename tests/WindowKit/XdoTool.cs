using System.Diagnostics;

namespace Mirelune.WindowKit;

/// <summary>Real input through the X server (XTEST), as a user's mouse and keyboard give it.</summary>
internal static class XdoTool
{
    /// <summary>Skips the test, saying why, where xdotool or an X display is missing.</summary>
    public static void SkipIfMissing()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Real X input needs an X display (DISPLAY is not set); run under `xvfb-run -a`.");
        Skip.IfNot(Run(["version"], out _), "Real X input needs xdotool (Debian: apt-get install xdotool).");
    }

    /// <summary>Runs xdotool with these arguments (chained commands run back to back, with no pause) and waits for it.</summary>
    public static void Do(params string[] arguments)
    {
        Assert.True(Run(arguments, out var output), $"xdotool {string.Join(' ', arguments)} failed: {output}");
    }

    /// <summary>Runs xdotool and returns what it printed (window ids, say); a failure fails the test.</summary>
    public static string Output(params string[] arguments)
    {
        Assert.True(Run(arguments, out var output), $"xdotool {string.Join(' ', arguments)} failed: {output}");
        return output;
    }

    private static bool Run(string[] arguments, out string output)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            output = ex.Message;
            return false;
        }
    }
}
