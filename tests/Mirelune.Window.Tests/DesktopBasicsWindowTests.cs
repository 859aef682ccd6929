using System.Text.RegularExpressions;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>The app's own program as a desktop program: Ctrl+Q ends it at once with its stores saved, as closing the window does.</summary>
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
        var (exitCode, output) = app.WaitForExit();

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var preferences = Directory.GetFiles(data, "preferences.json", SearchOption.AllDirectories);
        Assert.Matches(new Regex("\"PrivacyAccepted\":\\s*1"), File.ReadAllText(Assert.Single(preferences)));
    }

    public void Dispose() => KeptShots.KeepAndDelete(folder, "desktop-");
}
