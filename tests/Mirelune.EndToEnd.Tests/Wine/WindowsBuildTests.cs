using System.Security.Cryptography;
using Mirelune.Engine.Graphics;
using Xunit.Abstractions;

namespace Mirelune.EndToEnd.Tests.Wine;

/// <summary>
/// The Windows program under Wine, as a Windows user meets it: the road headless with its data
/// on a Windows path, a second start that finds the packs it stored, the consent panel in a window,
/// real clicks and keys on it with no hold, then Alt+F4 or the close button. Wine runs the build
/// with W^X on, as Windows does.
/// </summary>
public sealed class WindowsBuildTests(WindowsBuild build, ITestOutputHelper output) : IClassFixture<WindowsBuild>, IDisposable
{
    private static readonly string[] PackFiles = ["castle1.mcworld", "furniture2.mcaddon", "glowores3.mcpack", "landscapes4.mcpack", "skyblock0.mcworld"];

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    private readonly string scratch = Directory.CreateTempSubdirectory("mirelune-wine-run-").FullName;

    [SkippableFact]
    public void The_road_stores_every_pack_on_a_windows_path_and_a_second_start_finds_them_unchanged()
    {
        build.SkipUnlessRunnable();
        var data = Path.Combine(build.DriveC, "mdata");
        var script = new AppScript(heartbeat: false).ToDownloads().ToRateScreen();

        Run(script, "first");
        var stored = PackFiles.ToDictionary(name => name, name => Fingerprint(Path.Combine(data, name)));

        var second = Run(new AppScript(heartbeat: false).ToDownloads(consent: false).ToRateScreen(), "second");
        var kept = File.ReadLines(second).Count(l => l.Contains("is unchanged on its host", StringComparison.Ordinal));
        Assert.True(kept == PackFiles.Length, $"the second start kept {kept} of {PackFiles.Length} packs as they were.\n{Tail(second)}");
        foreach (var (name, first) in stored)
        {
            Assert.Equal(first, Fingerprint(Path.Combine(data, name)));
        }

        string Run(AppScript walk, string name)
        {
            var log = Path.Combine(scratch, name + ".log");
            using var app = build.Start(window: false, "--headless", "--ads-fill", "none", "--data-dir", @"C:\mdata",
                "--script", WindowsBuild.WindowsPath(walk.WriteTo(Path.Combine(scratch, name + ".script"))), "--log", WindowsBuild.WindowsPath(log));
            Assert.True(app.WaitForExit(RunLimit), $"the {name} run did not end in time.\n{app.Output}");
            Assert.True(app.ExitCode == 0, $"the {name} run exited with {app.ExitCode}.\n{app.Output}\n{Tail(log)}");
            foreach (var pack in PackFiles)
            {
                Assert.True(File.Exists(Path.Combine(data, pack)), $"{pack} is not in C:\\mdata after the {name} run.\n{Tail(log)}");
            }
            return log;
        }
    }

    [SkippableTheory]
    [InlineData("too long", true)]
    [InlineData("a colon", false)]
    [InlineData("a device name", false)]
    public void A_data_folder_windows_cannot_make_is_said_and_the_app_goes_on(string what, bool refusedUnderWine)
    {
        build.SkipUnlessRunnable();
        var folder = what switch
        {
            "too long" => @"C:" + new string('x', 300) + @"\data",
            "a colon" => @"C:ad:name\data",
            _ => @"C:\con\data",
        };
        var log = Path.Combine(scratch, "folder.log");
        using var app = build.Start(window: false, "--headless", "--run-for", "2", "--data-dir", folder, "--log", WindowsBuild.WindowsPath(log));

        Assert.True(app.WaitForExit(RunLimit), $"the run with {what} did not end in time.\n{app.Output}");
        Assert.True(app.ExitCode == 0, $"the run with {what} exited with {app.ExitCode}.\n{app.Output}");
        // Windows itself refuses all three; Wine makes a folder with a colon or a device's name.
        var said = File.ReadLines(log).Any(l => l.StartsWith("ERROR The folder '", StringComparison.Ordinal) && l.Contains("could not be created", StringComparison.Ordinal));
        Assert.True(said || !refusedUnderWine, $"nothing said that the folder could not be made.\n{Tail(log)}");
    }

    [SkippableFact]
    public void The_window_shows_the_consent_panel_in_its_colours()
    {
        build.SkipUnlessRunnable();
        Skip.If(AppProcess.VirtualDisplayRunner is null, "xvfb-run is not installed: the window runs on a virtual display (apt-get install xvfb xauth).");
        var shot = Path.Combine(scratch, "consent.png");
        using (var app = build.Start(window: true, "--data-dir", @"C:\mconsent", "--run-for", "3", "--screenshot", WindowsBuild.WindowsPath(shot)))
        {
            Assert.True(app.WaitForExit(RunLimit), $"the window run did not end in time.\n{app.Output}");
            Assert.True(app.ExitCode == 0, $"the window run exited with {app.ExitCode}.\n{app.Output}");
        }
        KeepShot(shot);
        var picture = Texture.TryDecode(File.ReadAllBytes(shot), out var error) ?? throw new InvalidDataException(error);

        Assert.Equal((450, 800), (picture.Width, picture.Height));
        // Window pixels (y down) of the 450x800 window; the picture's rows count from the bottom.
        Color32 At(int x, int y) => picture.GetPixel(x, picture.Height - 1 - y);
        AssertNear(At(40, 300), new Color32(33, 52, 63), "the panel's card");
        var shade = At(10, 60);
        Assert.True(shade.R < 30 && shade.G < 30 && shade.B < 30, $"the shade around the panel is dark, not {shade}");
        // The lower half of the card: the green button, and the privacy policy link in amber above it.
        int Count(Color32 colour)
        {
            var count = 0;
            for (var x = 60; x < 390; x++)
            {
                for (var y = 420; y < 690; y++)
                {
                    count += Near(At(x, y), colour) ? 1 : 0;
                }
            }
            return count;
        }
        var button = Count(new Color32(46, 125, 50));
        Assert.True(button > 10_000, $"\"Accept and continue\" is drawn in its green ({button} pixels)");
        var link = Count(new Color32(255, 184, 28));
        Assert.True(link > 50, $"the privacy policy link is drawn in its amber ({link} pixels)");
    }

    [SkippableTheory]
    [InlineData("a click", "Alt+F4")]
    [InlineData("the keys", "the close button")]
    public void Input_with_no_hold_accepts_and_closing_ends_the_app_with_consent_stored(string accepting, string closing)
    {
        build.SkipUnlessRunnable();
        Skip.If(AppProcess.VirtualDisplayRunner is null, "xvfb-run is not installed: the window runs on a virtual display (apt-get install xvfb xauth).");
        Skip.If(AppProcess.FindOnPath("xdotool") is null, "Real X input needs xdotool (Debian: apt-get install xdotool).");
        var name = closing == "Alt+F4" ? "alt-f4" : "close-button";
        var log = new AppLog(Path.Combine(scratch, name + ".log"));
        var preferences = Path.Combine(build.DriveC, name, "preferences.json");
        // Far longer than the test waits: only the close can end the run in time.
        using var app = build.Start(window: true, "--data-dir", @"C:\" + name, "--run-for", "600", "--log", WindowsBuild.WindowsPath(Path.Combine(scratch, name + ".log")));
        Assert.True(log.WaitFor("The window shows its first frame.", RunLimit, app), $"the window never showed.\n{app.Output}");
        var display = app.Output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("display ", StringComparison.Ordinal)).Split(' ');

        if (accepting == "a click")
        {
            // Press and release back to back, as a touchpad tap gives them: both land inside one frame.
            // Window pixel (225, 577) is the middle of "Accept and continue".
            Xdo(display, "search", "--sync", "--name", "^Mirelune$", "mousemove", "--window", "%1", "225", "577", "mousedown", "1", "mouseup", "1");
        }
        else
        {
            // Each key pressed and released back to back, a frame or more apart: the focus ring
            // goes from the close mark past the privacy link to "Accept and continue".
            Xdo(display, "search", "--sync", "--name", "^Mirelune$", "windowfocus", "--sync", "%1", "key", "--delay", "300", "Tab", "Tab", "Tab", "Return");
        }
        Assert.True(log.WaitUntil(() => Consent(preferences) == 1, RunLimit, app), $"{accepting} did not record consent.\n{log.Describe()}");

        var closed = System.Diagnostics.Stopwatch.StartNew();
        if (closing == "Alt+F4")
        {
            Xdo(display, "search", "--sync", "--name", "^Mirelune$", "windowfocus", "--sync", "%1", "key", "--clearmodifiers", "alt+F4");
        }
        else
        {
            // What a window manager sends when its title bar's close button is clicked.
            Assert.True(Mirelune.Bench.StartupBench.X11Close.TrySend("Mirelune", display[1]), "no window titled Mirelune on the display");
        }
        // The process ends before its console does: Wine's server keeps the console open a while.
        Assert.True(log.WaitUntil(() => app.HasExited, RunLimit), $"{closing} did not end the app.\n{app.Output}");
        output.WriteLine($"{closing} to the process gone: {closed.ElapsedMilliseconds} ms.");
        Assert.True(app.WaitForExit(RunLimit), $"the app's console did not close.\n{app.Output}");
        Assert.True(app.ExitCode == 0, $"the app exited with {app.ExitCode} after {closing}.\n{app.Output}");
        Assert.Equal(1, Consent(preferences));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A run's folder left in the temporary folder is harmless.
        }
    }

    private static int Consent(string preferences)
    {
        try
        {
            return File.Exists(preferences) && PreferenceFile.Ints(preferences).TryGetValue("PrivacyAccepted", out var value) ? value : 0;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
        {
            return 0; // read while it was being replaced: the next look sees the whole file
        }
    }

    private static void Xdo(string[] display, params string[] arguments)
    {
        var command = AppProcess.Command("xdotool", AppContext.BaseDirectory);
        command.Environment["DISPLAY"] = display[1];
        command.Environment["XAUTHORITY"] = display.Length > 2 ? display[2] : "";
        foreach (var argument in arguments)
        {
            command.ArgumentList.Add(argument);
        }
        using var xdo = AppProcess.Start(command);
        Assert.True(xdo.WaitForExit(TimeSpan.FromMinutes(1)) && xdo.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {xdo.Output}");
    }

    private static (string Hash, DateTime Written) Fingerprint(string path) =>
        (Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))), File.GetLastWriteTimeUtc(path));

    private static bool Near(Color32 actual, Color32 expected, int tolerance = 14) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    private static void AssertNear(Color32 actual, Color32 expected, string what) =>
        Assert.True(Near(actual, expected), $"{what}: expected {expected}, got {actual}");

    private static string Tail(string log) =>
        File.Exists(log) ? string.Join('\n', File.ReadLines(log).TakeLast(30)) : "(no log)";

    /// <summary>The picture stays in the test output, for a person to look at.</summary>
    private void KeepShot(string shot)
    {
        var kept = Path.Combine(AppContext.BaseDirectory, "TestResults", "screens", "wine");
        Directory.CreateDirectory(kept);
        File.Copy(shot, Path.Combine(kept, "consent.png"), overwrite: true);
        output.WriteLine($"The consent panel under Wine: {Path.Combine(kept, "consent.png")}");
    }
}
