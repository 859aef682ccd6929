using System.Diagnostics;

namespace Mirelune.Hostile;

/// <summary>The worst things that can be found in the place of a file the app reads at every start.</summary>
internal static class WorstFiles
{
    public static readonly string[] Kinds = ["fifo", "link to /dev/zero", "link out of the folder", "dangling link", "40 MB file"];

    /// <summary>Puts one of <see cref="Kinds"/> at <paramref name="path"/>.</summary>
    public static void Plant(string path, string what)
    {
        switch (what)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path])!)
                {
                    mkfifo.WaitForExit();
                    if (mkfifo.ExitCode != 0)
                    {
                        throw new IOException($"mkfifo '{path}' failed with {mkfifo.ExitCode}");
                    }
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link out of the folder":
                File.CreateSymbolicLink(path, "/etc/hostname");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(Path.GetTempPath(), "nothing-" + Guid.NewGuid().ToString("N")));
                break;
            case "40 MB file":
                // Sparse: over every stored file's budget, and no disk spent on it.
                using (var file = new FileStream(path, FileMode.Create))
                {
                    file.SetLength(40_000_000);
                }
                break;
            default:
                throw new ArgumentException($"no worst file called '{what}'", nameof(what));
        }
    }
}
