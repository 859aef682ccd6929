using System.Runtime.InteropServices;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// SIGSTOP for a process of ours: it stops where it is, at once, until it is killed. Killing a
/// whole process tree first walks every process of the machine to find the children, which takes
/// a few hundred milliseconds on a busy one; frozen first, the process cannot run on meanwhile.
/// </summary>
internal static class ProcessFreeze
{
    private const int StopSignal = 19; // SIGSTOP on Linux

    /// <summary>Stops the process; false when it could not be (it has ended, or this is not Linux).</summary>
    public static bool Stop(int processId) => OperatingSystem.IsLinux() && SendSignal(processId, StopSignal) == 0;

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int processId, int signal);
}
