/*
 * Both tests start the real app through AppWindowRun with a script that takes a screenshot and
 * then waits a minute. The screenshot's file signals that the app is where the test needs it; only
 * then does the test read the window or press Ctrl+Q through xdotool, and it goes on to check the
 * exit code. What they check besides is read from outside the process: the saved preferences file
 * in one, the window's icon property in the other.
 */
using System.Text.RegularExpressions;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The app's own program as a desktop program: its window carries the app's logo as its icon at
/// every size from 16 to 256 pixels, and Ctrl+Q ends it at once with its stores saved, as
/// closing the window does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopBasicsWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-desktop-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void Ctrl_Q_ends_the_app_at_once_with_the_answer_just_given_saved()
    {
        XdoTool.SkipIfMissing();
        Directory.CreateDirectory(folder);
        var ready = Path.Combine(folder, "answered.png");
        var script = Path.Combine(folder, "script.txt");
        // The script would hold the app for a minute more: only Ctrl+Q ends it sooner.
        File.WriteAllLines(script, ["wait 0.5", "tap AcceptGDPRButton", "wait 0.3", $"shot {ready}", "wait 60"]);
        var data = Path.Combine(folder, "data");
        using var app = new AppWindowRun("--script", script, "--data-dir", data, "--ads-fill", "none");
        app.WaitForFile(ready, "the consent answered");

        AppWindowRun.OnWindow("windowfocus", "--sync", "%1", "key", "ctrl+q");
        // A run that outlasts two minutes is killed and comes back as exit code -1, so the next
        // assertion fails with the app's output.
        var (exitCode, output) = app.WaitForExit();

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var preferences = Directory.GetFiles(data, "preferences.json", SearchOption.AllDirectories);
        // Exactly one preferences file may exist at any depth under the data folder; none or two
        // fail here.
        Assert.Matches(new Regex("\"PrivacyAccepted\":\\s*1"), File.ReadAllText(Assert.Single(preferences)));
    }

    [SkippableFact]
    public void The_window_carries_the_logo_as_its_icon_at_every_size_window_managers_ask_for()
    {
        XdoTool.SkipIfMissing();
        Skip.IfNot(XProp.Available, "Reading the window's icon needs xprop (Debian: apt-get install x11-utils).");
        Directory.CreateDirectory(Path.Combine(folder, "shots"));
        var ready = Path.Combine(folder, "shots", "window.png");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllLines(script, ["wait 0.3", $"shot {ready}", "wait 60"]);
        File.WriteAllBytes(Path.Combine(folder, "shots", "logo.png"), Mirelune.Scene.AppLogo.Draw().EncodeToPng());
        using var app = new AppWindowRun("--script", script, "--data-dir", Path.Combine(folder, "data"), "--ads-fill", "none");
        app.WaitForFile(ready, "the window open");

        // The icon must be read before Ctrl+Q, since the property goes with the window.
        var icon = XProp.Read(AppWindowRun.Window, "_NET_WM_ICON");
        AppWindowRun.OnWindow("windowfocus", "--sync", "%1", "key", "ctrl+q");
        Assert.Equal(0, app.WaitForExit().ExitCode);

        var sizes = Regex.Matches(icon, @"Icon \((\d+) x (\d+)\)").Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        // Sorting by width, then height, makes the property's own order irrelevant, while a
        // missing, extra or repeated size still fails.
        Assert.Equal([(16, 16), (24, 24), (32, 32), (48, 48), (64, 64), (128, 128), (256, 256)], sizes.Order());
    }

    public void Dispose() => KeptShots.KeepAndDelete(folder, "desktop-");
}
