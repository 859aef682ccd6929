using System.Diagnostics;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// A small tmpfs mounted on a folder, to give the app a disk that fills up or that is read-only.
/// Mounting needs root (the capability to mount); elsewhere the tests that need it are skipped.
/// Root ignores permission bits, so read-only means a file system remounted read-only.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why no small disk can be mounted here, or null when it can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs data folder needs Linux";
        }
        if (!Environment.IsPrivilegedProcess)
        {
            return "mounting a small tmpfs data folder needs root; run the tests as root (as CI does) to include it";
        }
        return null;
    }

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (mount's notation: "2m") on the folder, which must exist.</summary>
    public static SmallDisk Mount(string folder, string size)
    {
        var (ok, said) = Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0755", "tmpfs", folder);
        Skip.IfNot(ok, $"this machine refused to mount a tmpfs (no CAP_SYS_ADMIN in this container?): {said}");
        return new SmallDisk(folder);
    }

    public void MakeReadOnly()
    {
        var (ok, said) = Run("mount", "-o", "remount,ro", Folder);
        Assert.True(ok, $"the tmpfs could not be remounted read-only: {said}");
    }

    /// <summary>Writes a file that takes every byte left, and returns its size.</summary>
    public long FillUp(string name)
    {
        var path = Path.Combine(Folder, name);
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            // Large blocks until one no longer fits, then single bytes for what is left of it.
            foreach (var block in new[] { new byte[64 * 1024], new byte[1] })
            {
                try
                {
                    while (true)
                    {
                        file.Write(block);
                    }
                }
                catch (IOException)
                {
                    // Full at this block size.
                }
            }
        }
        return new FileInfo(path).Length;
    }

    public void Dispose()
    {
        // A lazy unmount never fails on a busy folder; the app has been killed by then anyway.
        Run("umount", "-l", Folder);
    }

    private static (bool Ok, string Said) Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(info)!;
            var said = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                return (false, $"{program} did not finish");
            }
            return (process.ExitCode == 0, said.Trim());
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (false, $"{program} could not be started: {ex.Message}");
        }
    }
}
