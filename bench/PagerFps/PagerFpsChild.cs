using System.Diagnostics;
using System.Globalization;
using Mirelune.Engine.Desktop;

namespace Mirelune.Bench.PagerFps;

/// <summary>One measured run of the app: opens the screen, lets it settle, counts frames for a while.</summary>
internal static class PagerFpsChild
{
    public static int Run(string screen, double seconds, string? sketchFolder)
    {
        using var rig = new AppWindowRig(new DesktopOptions { TargetFps = 0, VSync = false, PauseWhenInactive = false });
        rig.OpenPlayScreen();
        switch (screen)
        {
            case "pager":
                rig.Tap("ServerSkinsButton");
                rig.Until(() => rig.Runtime.Http.InFlight == 0 && LoadFromServer.Instance!.characters.All(c => c.isSkinLoaded), "the first page did not load");
                break;
            case "viewer":
                // The flat, true-colour look: no light, the outer layer as flat boxes (the idle sway runs).
                rig.Tap("NextButton6");
                rig.Tap("LightButton");
                break;
            case "viewer-looks":
                // Everything on: the walk, soft light and the raised outer layer.
                rig.Tap("NextButton6");
                rig.Tap("WalkButton");
                rig.Tap("RaisedButton");
                break;
            default:
                throw new ArgumentException($"no screen '{screen}' (pager, viewer or viewer-looks)");
        }
        // Uploads, font sizes and the 3D shader happen in the first frames, not in the measured ones.
        rig.Step(120);
        if (sketchFolder is not null)
        {
            SketchWriter.Write(rig.Runtime, rig.Driver, sketchFolder);
            rig.Capture(Path.Combine(sketchFolder, "app.png"));
        }

        var frames = 0;
        var cpu = ThreadCpu.Now();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            rig.Step();
            frames++;
        }
        var elapsed = clock.Elapsed;
        cpu = ThreadCpu.Now() - cpu;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {frames / elapsed.TotalSeconds:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu {cpu.TotalMilliseconds / frames:F3}"));
        return 0;
    }
}
