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
        using var app = new AppWindowRun("--script", script, "--data-dir", Path.Combine(folder, "data"), "--ads-fill", "none", "--log", log);
        app.WaitForFile(ready, "the play screen with the review dialog");
        AppWindowRun.OnWindow("windowfocus", "--sync", "%1", "key", "Escape");
        app.WaitForFile(closed, "Escape closing the review dialog");

        var (x, y) = PlayButtonPixel();
        AppWindowRun.OnWindow("mousemove", "--window", "%1", x, y, "click", "1");
        var (exitCode, output) = app.WaitForExit();
        Assert.True(exitCode == 0, $"the click on the play screen's button did not open the skin viewer (exit code {exitCode}):\n{output}");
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

    public void Dispose() => KeptShots.KeepAndDelete(folder, "layers-");
}
