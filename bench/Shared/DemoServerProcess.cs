using System.Diagnostics;

namespace Mirelune.Bench;

/// <summary>
/// The demo server in a process of its own (the program that ships beside the app's assembly),
/// so what it caches (every skin it paints is kept) never counts in the app's memory figures.
/// </summary>
internal sealed class DemoServerProcess : IDisposable
{
    private const string ReadyLine = "Demo server listening on ";

    private readonly Process process;

    public DemoServerProcess()
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Mirelune.DemoServer.exe" : "Mirelune.DemoServer");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Port 0: the server picks a free one and says which.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ReadyLine, StringComparison.Ordinal))
            {
                BaseAddress = new Uri(line[ReadyLine.Length..].Trim());
                // Whatever it prints later must not fill the pipe and stall it.
                _ = process.StandardOutput.ReadToEndAsync();
                return;
            }
        }
        throw new InvalidOperationException("The demo server ended before it listened.");
    }

    public Uri BaseAddress { get; }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
