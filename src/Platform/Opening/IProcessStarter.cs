using System.Diagnostics;

namespace Mirelune.Platform;

/// <summary>Starts a desktop program; the openers go through it so a test can see what would run.</summary>
public interface IProcessStarter
{
    /// <summary>True when the program started.</summary>
    bool Start(ProcessStartInfo startInfo);
}
