using System.ComponentModel;
using System.Diagnostics;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform;

/// <summary>Starts the program and lets it run on its own; nobody waits for it to finish.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public bool Start(ProcessStartInfo startInfo)
    {
        try
        {
            using var process = Process.Start(startInfo);
            // Shell-execute gives no process when an already running app took the target.
            return process is not null || startInfo.UseShellExecute;
        }
        catch (Win32Exception ex)
        {
            Log.Warning($"Could not start '{startInfo.FileName}': {ex.Message}");
            return false;
        }
    }
}
