/*
 * Runs the built app as a child process with a script that taps the consent button, polls the
 * preferences file until that consent is on disk, then has xdotool destroy the window. The checks
 * that follow need this order: exit within 30 seconds, exit code 0, no X error printed, the
 * closing line in the log, and the consent still stored. The script, log and data share one
 * temporary folder, deleted in Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The app's window destroyed from outside (a window manager's destroy, `xdotool windowclose`):
/// Xlib would end the process on the spot with an X error; the app must close as for its close
/// button, with its stores saved. It runs as its own process, as the user starts it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLossTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-window-loss-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void A_window_destroyed_from_outside_closes_the_app_cleanly_with_its_stores_saved()
    {
        XdoTool.SkipIfMissing();
        // Declared before the app, so it is disposed after it: the display is given up only once
        // the app has ended. The test stays synchronous because the lease's mutex must be released
        // by the thread that took it.
        using var display = DisplayLease.Take();
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "script.txt");
        // The long last wait leaves the script unfinished while the window is destroyed.
        File.WriteAllLines(script, ["wait 0.5", "tap AcceptGDPRButton", "wait 120"]);
        var log = Path.Combine(folder, "app.log");
        var data = Path.Combine(folder, "data");
        var info = new ProcessStartInfo(AppProgram.Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--script", script, "--data-dir", data, "--log", log, "--ads-fill", "none" })
        {
            info.ArgumentList.Add(argument);
        }
        using var app = Process.Start(info)!;
        // Both streams are drained while the app runs; a full pipe would block it, and the wait
        // for its exit would time out.
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            // Once consent is stored, destroy the app's window from outside.
            var preferences = Path.Combine(data, "preferences.json");
            var wall = Stopwatch.StartNew();
            // Running out of time does not fail here; the last assertion reports a consent that
            // was never stored.
            while (!ConsentStored(preferences) && wall.Elapsed < TimeSpan.FromSeconds(60))
            {
#pragma warning disable RS0030 // polls a file the app writes in another process
                Thread.Sleep(100);
#pragma warning restore RS0030
            }
            // The search waits for a window with this title in this process, and %1 is the first
            // one found.
            XdoTool.Do("search", "--sync", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Mirelune$", "windowclose", "%1");

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end after its window was destroyed");
#pragma warning disable RS0030 // the app has exited, so what it printed is complete
            var printed = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
#pragma warning restore RS0030
            Assert.True(app.ExitCode == 0, $"the app exited with {app.ExitCode}:\n{printed}");
            Assert.DoesNotContain("X Error", printed, StringComparison.Ordinal);
            Assert.Contains("INFO The window was destroyed from outside; the app closes.", File.ReadAllLines(log));
            Assert.True(ConsentStored(preferences), "the consent was not kept");
        }
        finally
        {
            // Reached with the app still running when a step above threw, for example when the
            // exit timed out.
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Polled while the app may be writing: a missing file, half-written JSON or an absent "ints"
    /// object all read as not stored yet. Only the value 1 counts as consent.
    /// </summary>
    private static bool ConsentStored(string preferences)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(preferences));
            return json.RootElement.GetProperty("ints").TryGetProperty("PrivacyAccepted", out var value) && value.GetInt32() == 1;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// A skipped test never creates the folder; the exception for a missing directory is an
    /// IOException too, so it is swallowed below.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
