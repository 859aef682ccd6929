using System.Diagnostics;
using Mirelune.Engine.Storage;

namespace Mirelune.Platform;

/// <summary>
/// The desktop's own "open this with its usual app" command. The target is always one separate
/// argument (or, on Windows, the shell-execute target itself), never part of a command line, so
/// nothing in it is read as shell syntax.
/// </summary>
public static class DesktopOpenCommand
{
    public static ProcessStartInfo For(string target) => For(target, HostPlatform.Current);

    /// <summary>The command that opens <paramref name="target"/> on <paramref name="os"/>.</summary>
    public static ProcessStartInfo For(string target, HostOs os)
    {
        if (os == HostOs.Windows)
        {
            // What "start" does, without going through cmd and its parsing: ShellExecute.
            return new ProcessStartInfo { FileName = target, UseShellExecute = true };
        }
        var info = new ProcessStartInfo
        {
            FileName = os == HostOs.MacOS ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        info.ArgumentList.Add(target);
        return info;
    }
}
