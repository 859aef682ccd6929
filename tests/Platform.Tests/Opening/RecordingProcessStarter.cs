using System.Diagnostics;

namespace Mirelune.Platform.Tests;

/// <summary>Stands in for the desktop's browser and file handlers, which cannot run in a test: it keeps what would have started.</summary>
internal sealed class RecordingProcessStarter : IProcessStarter
{
    public List<ProcessStartInfo> Started { get; } = [];

    /// <summary>The opened target of each start: the argument of the open command, or the shell-execute target.</summary>
    public IEnumerable<string> Targets => Started.Select(s => s.UseShellExecute ? s.FileName : s.ArgumentList.Single());

    public bool Start(ProcessStartInfo startInfo)
    {
        Started.Add(startInfo);
        return true;
    }
}
