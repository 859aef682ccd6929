using System.Diagnostics;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The app's own program in its window, with a user's real key and click through the X server:
/// a script walks to the play screen and holds there while the review dialog is open; the test
/// presses Escape, which must close the dialog and leave the play screen where it is, then clicks
/// the play screen's button, which must open the skin viewer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayerInputWindowTests : IDisposable
{
    private static readonly string[] ToThePlayScreen =
    [
        "wait 0.5", "tap AcceptGDPRButton", "wait 4.5", "tap StartButton", "wait 0.5", "tap NextButton7", "wait 0.5", "tap NextButton8",
        "wait 0.3", "tap NextButton0", "wait 0.3", "tap NextButton1", "wait 0.3", "tap NextButton2", "wait 0.3", "tap NextButton3",
        "wait 0.3", "tap NextButton4", "wait-active RateScreen", "wait 2.2", "tap NextButton5", "wait-active ReviewDialog",
    ];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-layers-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void Escape_with_the_review_dialog_open_closes_only_the_dialog_and_the_play_screen_then_takes_a_click()
    {
        XdoTool.SkipIfMissing();
        Directory.CreateDirectory(folder);
        var ready = Path.Combine(folder, "dialog-open.png");
        var closed = Path.Combine(folder, "dialog-closed.png");
        var log = Path.Combine(folder, "app.log");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllLines(script, [.. ToThePlayScreen, $"shot {ready}", "wait-gone ReviewDialog", "wait 0.3", $"shot {closed}", "wait-active SkinDownloadSkin", "expect-active characterMain"]);
        const string Title = "^Mirelune$"; // the app's window; the display is this test's alone while it holds the lease

        using var display = DisplayLease.Take();
        var start = new ProcessStartInfo(AppProgram.Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["--script", script, "--data-dir", Path.Combine(folder, "data"), "--ads-fill", "none", "--log", log])
        {
            start.ArgumentList.Add(argument);
        }
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(() => File.Exists(ready) || app.HasExited), "the app never reached the play screen with the review dialog");
            Assert.False(app.HasExited, "the app ended before the dialog opened");
            XdoTool.Do("search", "--sync", "--name", Title, "windowfocus", "--sync", "%1", "key", "Escape");
            Assert.True(WaitFor(() => File.Exists(closed) || app.HasExited), "Escape did not close the review dialog");

            var (x, y) = PlayButtonPixel();
            XdoTool.Do("search", "--sync", "--name", Title, "mousemove", "--window", "%1", x, y, "click", "1");
            Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), "the click on the play screen's button did not open the skin viewer");
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
            app.WaitForExit();
        }
#pragma warning disable RS0030 // the app has exited, so what it printed is complete
        var printed = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
#pragma warning restore RS0030
        Assert.True(app.ExitCode == 0, $"the app exited with {app.ExitCode}:\n{printed}");
        var lines = File.ReadAllText(log);
        Assert.DoesNotContain("Back from", lines, StringComparison.Ordinal);
    }

    /// <summary>Where the play screen's button lies in the 450x800 window (pixels, y down), from the app's own layout.</summary>
    private static (string X, string Y) PlayButtonPixel()
    {
        using var host = new SteppedHost();
        host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, AppSettings.ForServer(new Uri("http://127.0.0.1:9/"))));
        var scale = UiScale.ForWindow(450, 800);
        host.Runtime.CanvasSize = scale.Canvas;
        var centre = host.Runtime.Find("NextButton6")!.GetComponent<RectTransform>()!.WorldRect.Center;
        var pixel = scale.CanvasToWindow(centre);
        return (((int)pixel.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)pixel.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Polls a condition the app's process brings about, for at most two minutes.</summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var until = Stopwatch.StartNew();
        while (!condition())
        {
            if (until.Elapsed > TimeSpan.FromMinutes(2))
            {
                return false;
            }
#pragma warning disable RS0030 // another process's file is the only signal; nothing can be awaited
            Thread.Sleep(100);
#pragma warning restore RS0030
        }
        return true;
    }

    public void Dispose() => KeptShots.KeepAndDelete(folder, "layers-");
}
