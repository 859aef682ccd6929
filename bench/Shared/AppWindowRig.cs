using System.Diagnostics;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Storage;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Bench;

/// <summary>
/// The app's own scene in the real window, on the demo server (in a process of its own) with a
/// fresh data folder and consent given, driven frame by frame with pointer taps on named objects as the window
/// delivers them. Ads are not filled, so no test ad covers the pages being measured.
/// </summary>
internal sealed class AppWindowRig : IDisposable
{
    private readonly DemoServerProcess server;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-bench-" + Guid.NewGuid().ToString("N"));

    public AppWindowRig(DesktopOptions window)
    {
        server = new DemoServerProcess();
        Runtime = new EngineRuntime(AppPaths.ForUser(folder));
        Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1);
        var settings = AppSettings.ForServer(server.BaseAddress) with { AdsFill = false };
        Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        Driver = new DesktopDriver(Runtime, window);
    }

    public EngineRuntime Runtime { get; }

    public DesktopDriver Driver { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var delta = Driver.BeginFrame();
            Runtime.RunFrame(delta, Driver.Draw);
            Driver.EndFrame();
        }
    }

    /// <summary>One more frame, saved as a PNG.</summary>
    public void Capture(string path)
    {
        var delta = Driver.BeginFrame();
        Runtime.RunFrame(delta, () =>
        {
            Driver.Draw();
            Driver.Capture(path);
        });
        Driver.EndFrame();
    }

    /// <summary>Runs frames until the condition holds; throws with <paramref name="what"/> after a minute.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException(what);
            }
            Step();
        }
    }

    /// <summary>A pointer press at the middle of the named object that shows, and two frames to act on it.</summary>
    public void Tap(string name)
    {
        var target = Runtime.Root.SelfAndDescendants().LastOrDefault(n => n.Name == name && n.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"nothing named '{name}' is showing");
        Runtime.Input.QueueTap(target.GetComponent<RectTransform>()!.WorldRect.Center);
        Step(2);
    }

    /// <summary>
    /// Past the splash with the promotion media cached, then straight to the play screen, as the
    /// road leaves it (the road itself is the full-road test's).
    /// </summary>
    public void OpenPlayScreen()
    {
        Until(() => ZelvanSdkManager.Instance?.crossPromoAssetsRoot.data is { Count: > 0 } apps && apps.All(a => a.isIconDownloaded && a.isVideoDownloaded), "the promotion media were not cached");
        Until(() => Runtime.Find("StartButton")!.ActiveInHierarchy, "the splash showed no start button");
        Tap("StartButton");
        var ui = UiManager.instance!;
        ui.welcomeScreen!.SetActive(false);
        ui.SplashCharacter!.SetActive(false);
        ui.playScreen!.SetActive(true);
        Step(3);
    }

    public void Dispose()
    {
        Driver.Dispose();
        Runtime.Dispose();
        server.Dispose();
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
