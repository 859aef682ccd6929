using System.ComponentModel;
using System.Diagnostics;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform;

/// <summary>
/// Starts the program and lets it run on its own; nobody waits for it to finish. When the program
/// is not installed at all, <paramref name="tellUser"/> hears what is missing and how to get it,
/// so the window can say so (the log alone is not seen by a user).
/// </summary>
public sealed class SystemProcessStarter(Action<string>? tellUser = null) : IProcessStarter
{
    private const int NoSuchFile = 2; // ENOENT, and ERROR_FILE_NOT_FOUND on Windows

    public bool Start(ProcessStartInfo startInfo)
    {
        ArgumentNullException.ThrowIfNull(startInfo);
        try
        {
            using var process = Process.Start(startInfo);
            // Shell-execute gives no process when an already running app took the target.
            return process is not null || startInfo.UseShellExecute;
        }
        catch (Win32Exception ex)
        {
            Log.Warning($"Could not start '{startInfo.FileName}': {ex.Message}");
            if (ex.NativeErrorCode == NoSuchFile && !startInfo.UseShellExecute)
            {
                tellUser?.Invoke(MissingProgram(startInfo.FileName));
            }
            return false;
        }
    }

    /// <summary>What to tell the user when this program is not installed.</summary>
    public static string MissingProgram(string program) => Path.GetFileName(program) == "xdg-open"
        ? "Nothing here can open it: xdg-open is missing. Install the xdg-utils package (sudo apt-get install xdg-utils)."
        : $"Nothing here can open it: {Path.GetFileName(program)} is not installed.";
}
