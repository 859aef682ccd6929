using System.ComponentModel;
using System.Diagnostics;

namespace Mirelune.Platform;

/// <summary>
/// Puts text on the desktop's clipboard through the first clipboard tool that is installed, has a
/// display to serve and takes the text.
/// </summary>
public sealed class SystemClipboard(IReadOnlyList<ClipboardTool> tools)
{
    // The X tools hand the selection to a background copy of themselves and exit at once.
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(3);

    public SystemClipboard()
        : this(ClipboardTool.Known)
    {
    }

    /// <summary>The tools worth trying here, as full paths with their arguments; quick enough for the main thread.</summary>
    public IReadOnlyList<ClipboardTool> FindUsable() =>
        tools.Where(t => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(t.DisplayVariable)))
            .Select(t => FindOnPath(t.Program) is { } program ? t with { Program = program } : null)
            .OfType<ClipboardTool>()
            .ToArray();

    /// <summary>
    /// The name of the tool that took the text, or null when none did. It waits for the tools, so
    /// it is called off the main thread.
    /// </summary>
    public static string? Copy(IReadOnlyList<ClipboardTool> usable, string text) =>
        usable.FirstOrDefault(t => TryRun(t, text)) is { } tool ? Path.GetFileName(tool.Program) : null;

    private static bool TryRun(ClipboardTool tool, string text)
    {
        var info = new ProcessStartInfo(tool.Program) { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var argument in tool.Arguments)
        {
            info.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return false;
            }
            process.StandardInput.Write(text);
            process.StandardInput.Close();
            return !process.WaitForExit(ToolTimeout) || process.ExitCode == 0;
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
