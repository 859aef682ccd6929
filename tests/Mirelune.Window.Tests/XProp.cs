using System.Diagnostics;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>A window's X properties as xprop prints them.</summary>
internal static class XProp
{
    public static bool Available => Run(["-version"], out _);

    /// <summary>The property of the first window whose name matches, as xprop prints it (whole: an icon of 256 pixels is a long one).</summary>
    public static string Read(string windowName, string property)
    {
        var id = XdoTool.Output("search", "--sync", "--name", windowName).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Assert.True(Run(["-len", "4000000", "-id", id, property], out var output), $"xprop failed: {output}");
        return output;
    }

    private static bool Run(string[] arguments, out string output)
    {
        var start = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            // The icon's pixels print as a long text: read it while xprop writes.
            var printed = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
#pragma warning disable RS0030 // xprop has exited, so what it printed is complete
            output = printed.GetAwaiter().GetResult() + errors;
#pragma warning restore RS0030
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            output = ex.Message;
            return false;
        }
    }
}
