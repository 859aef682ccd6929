using System.Diagnostics;
using System.Text;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// One program of the build output (the app or the demo server) running as its own process,
/// started with `dotnet` as a user starts it. Its console is drained all the time, so a chatty
/// run never blocks on a full pipe, and it is always killed when the test lets it go.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    /// <summary>What the console said at the end, enough to tell why a run went wrong.</summary>
    private const int KeptOutputChars = 16_000;

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly Lock gate = new();
    private bool disposed;

    private AppProcess(Process process) => this.process = process;

    public bool HasExited => process.HasExited;

    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    /// <summary>The last part of what the process wrote to its console.</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>The virtual display wrapper, when this machine has one.</summary>
    public static string? VirtualDisplayRunner { get; } = FindOnPath("xvfb-run");

    /// <summary>
    /// Names a published program of the app (a release build: the Linux native program, or a
    /// single file compiled ahead) to run in place of Mirelune.dll of this output folder, so the
    /// same runs check it.
    /// </summary>
    public const string ProgramVariable = "MIRELUNE_APP_PROGRAM";

    /// <summary>Starts the app, Mirelune.dll of this output folder or the program <see cref="ProgramVariable"/> names, with these options.</summary>
    public static AppProcess StartApp(params string[] arguments) => StartTheApp(arguments, displayRunner: null);

    /// <summary>
    /// Starts the app in a window on a virtual display of its own, so that no other test's window
    /// takes its focus: a window in the background pauses the app, as a phone app is paused, and
    /// its rewarded videos hold still.
    /// </summary>
    public static AppProcess StartAppOnOwnDisplay(params string[] arguments) =>
        StartTheApp(arguments, VirtualDisplayRunner ?? throw new InvalidOperationException("xvfb-run is not installed"));

    private static AppProcess StartTheApp(string[] arguments, string? displayRunner)
    {
        if (Environment.GetEnvironmentVariable(ProgramVariable) is not { Length: > 0 } program)
        {
            return Start("Mirelune.dll", arguments, displayRunner);
        }
        var info = Command(displayRunner ?? program, AppContext.BaseDirectory);
        if (displayRunner is not null)
        {
            AddDisplayOptions(info);
            info.ArgumentList.Add(program);
        }
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return Start(info);
    }

    public static AppProcess Start(string assembly, IEnumerable<string> arguments, string? displayRunner = null)
    {
        var info = Command(displayRunner ?? DotnetHost, AppContext.BaseDirectory);
        if (displayRunner is not null)
        {
            AddDisplayOptions(info);
            info.ArgumentList.Add(DotnetHost);
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        // The console sink colours nothing, but the runtime's own first-run banner would be noise.
        info.Environment["DOTNET_NOLOGO"] = "1";
        return Start(info);
    }

    /// <summary>The first free display number, a screen larger than the window.</summary>
    private static void AddDisplayOptions(ProcessStartInfo info)
    {
        info.ArgumentList.Add("-a");
        info.ArgumentList.Add("-s");
        info.ArgumentList.Add("-screen 0 1280x1024x24");
    }

    /// <summary>A command line to start with <see cref="Start(ProcessStartInfo)"/>: its console is read, never shown.</summary>
    public static ProcessStartInfo Command(string program, string workingDirectory) => new(program)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        WorkingDirectory = workingDirectory,
    };

    /// <summary>Starts any program, its console drained and kept as the app's is.</summary>
    public static AppProcess Start(ProcessStartInfo info)
    {
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var started = new AppProcess(process);
        process.OutputDataReceived += (_, e) => started.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => started.Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return started;
    }

    /// <summary>Waits for the process to end by itself; false, with the process killed, when it did not in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (process.WaitForExit(timeout))
        {
            // The parameterless wait also lets the console readers finish.
            process.WaitForExit();
            return true;
        }
        Kill();
        return false;
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything it was doing.</summary>
    public void Kill()
    {
        // Stopped before the tree is walked, so that it dies where it was when the kill was decided.
        if (!process.HasExited)
        {
            _ = ProcessFreeze.Stop(process.Id);
        }
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
        process.WaitForExit();
    }

    /// <summary>Waits until the console shows a line holding <paramref name="text"/>.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            if (process.HasExited)
            {
                return Output.Contains(text, StringComparison.Ordinal);
            }
#pragma warning disable RS0030 // polls the output of another process, gathered by its own reader
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
        return false;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (gate)
        {
            output.AppendLine(line);
            if (output.Length > 2 * KeptOutputChars)
            {
                output.Remove(0, output.Length - KeptOutputChars);
            }
        }
    }
}
