using System.Diagnostics;

namespace Mirelune.EndToEnd.Tests.Wine;

/// <summary>
/// The published Windows program (win-x64, the folder build) and a Wine prefix of its own, made
/// once for a test class and removed with it. The build is looked for in the folder that
/// <see cref="FolderVariable"/> names, else in artifacts/win-x64 of the repository. When the
/// variable is set (CI sets it), a missing build or Wine fails the tests instead of skipping them.
/// </summary>
public sealed class WindowsBuild : IDisposable
{
    public const string FolderVariable = "MIRELUNE_WIN_BUILD";

    private static readonly TimeSpan BootLimit = TimeSpan.FromMinutes(3);

    private readonly string? prefix;

    public WindowsBuild()
    {
        var named = Environment.GetEnvironmentVariable(FolderVariable);
        Required = !string.IsNullOrEmpty(named);
        Folder = Required ? Path.GetFullPath(named!) : Path.Combine(RepositoryRoot(), "artifacts", "win-x64");
        var wine = AppProcess.FindOnPath("wine");
        WhyNot = wine is null ? "Wine is not installed (Debian: apt-get install wine wine64)."
            : !File.Exists(Path.Combine(Folder, "Mirelune.exe"))
                ? $"No Windows build in {Folder}: publish one with `dotnet publish src/Mirelune -c Release -r win-x64 --self-contained -o artifacts/win-x64` (or name its folder in {FolderVariable})."
            : null;
        if (WhyNot is not null)
        {
            return;
        }
        prefix = Path.Combine(Path.GetTempPath(), $"mirelune-wine-{Guid.NewGuid():N}");
        Directory.CreateDirectory(prefix);
        var prefixStart = Command("wineboot", "-i");
        // Without a display, and with the loaders of .NET Framework and of the browser engine off
        // while the prefix is made, Wine offers to install neither: nothing here could fetch them.
        prefixStart.Environment.Remove("DISPLAY");
        prefixStart.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        using var boot = AppProcess.Start(prefixStart);
        if (!boot.WaitForExit(BootLimit))
        {
            WhyNot = $"wineboot did not make the prefix in {BootLimit.TotalMinutes} minutes:\n{boot.Output}";
        }
    }

    /// <summary>Why the Windows build cannot run here, or null when it can.</summary>
    public string? WhyNot { get; }

    public bool Required { get; }

    public string Folder { get; }

    /// <summary>The prefix's C: drive on this machine.</summary>
    public string DriveC => Path.Combine(prefix ?? throw new InvalidOperationException(WhyNot), "drive_c");

    /// <summary>Skips the test with the reason, or fails it when the build was asked for.</summary>
    public void SkipUnlessRunnable()
    {
        if (WhyNot is null)
        {
            return;
        }
        Assert.False(Required, $"{WhyNot} ({FolderVariable} is set, so the Windows build must run.)");
        Skip.If(true, WhyNot);
    }

    /// <summary>The Windows name of a file of this machine, through Wine's Z: drive.</summary>
    public static string WindowsPath(string hostPath) => "Z:" + Path.GetFullPath(hostPath).Replace('/', '\\');

    /// <summary>Starts Mirelune.exe with these options, headless or in a window on a virtual display of its own.</summary>
    internal AppProcess Start(bool window, params string[] options)
    {
        var exe = Path.Combine(Folder, "Mirelune.exe");
        if (!window)
        {
            return AppProcess.Start(Command("wine", [exe, .. options]));
        }
        // The shell says which display and key xvfb-run chose, so real input can reach the window;
        // the display takes clients without the key too, for the close message sent from here.
        var runner = AppProcess.VirtualDisplayRunner ?? throw new InvalidOperationException("xvfb-run is not installed");
        return AppProcess.Start(Command(runner,
            ["-a", "-s", "-screen 0 1280x1024x24 -ac", "sh", "-c", "echo \"display $DISPLAY $XAUTHORITY\"; exec wine \"$0\" \"$@\"", exe, .. options]));
    }

    public void Dispose()
    {
        if (prefix is null)
        {
            return;
        }
        // The prefix's server outlives the programs it ran; this stops it and nothing else.
        using (var stop = AppProcess.Start(Command("wineserver", "-k")))
        {
            stop.WaitForExit(TimeSpan.FromSeconds(30));
        }
        try
        {
            Directory.Delete(prefix, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A prefix left in the temporary folder is harmless.
        }
    }

    private ProcessStartInfo Command(string program, params string[] arguments)
    {
        var info = AppProcess.Command(program, Folder);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        info.Environment["WINEPREFIX"] = prefix;
        info.Environment["WINEDEBUG"] = "-all";
        info.Environment.Remove("DOTNET_EnableWriteXorExecute");
        return info;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirelune.sln")))
            {
                return folder.FullName;
            }
        }
        return AppContext.BaseDirectory;
    }
}
