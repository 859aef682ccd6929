using System.Diagnostics;
using System.Globalization;
using Mirelune.Bench;
using Mirelune.Bench.Soak;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Input;

// The soak: the app's scene in the real window pages through the server skins, and every few
// pages leaves for the more-apps screen, the skin viewer and the play screen's video box and
// comes back. Every so many pages it reports the managed heap (live, after a full collection),
// the working set and the GPU's texture count, so growth shows as a rising column.
//   bench/Soak/run.sh [--pages 2000] [--report-every 100] [--visit-every 50] [--fps 60]
var pages = 2000;
var reportEvery = 100;
var visitEvery = 50;
var fps = 60;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--pages": pages = value; break;
        case "--report-every": reportEvery = value; break;
        case "--visit-every": visitEvery = value; break;
        case "--fps": fps = value; break;
        default: throw new ArgumentException($"unknown option '{args[i]}'");
    }
}

using var rig = new AppWindowRig(new DesktopOptions { TargetFps = fps, VSync = false, PauseWhenInactive = false });
rig.OpenPlayScreen();
rig.Tap("ServerSkinsButton");
var pager = LoadFromServer.Instance ?? throw new InvalidOperationException("the server skins screen has no pager");
bool PageShown(int first) =>
    rig.Runtime.Http.InFlight == 0
    && pager.characters.All(c => c.isSkinLoaded)
    && pager.characters[0].ServerSkinName == first.ToString(CultureInfo.InvariantCulture);
rig.Until(() => PageShown(0), "the first page did not load");

Console.WriteLine($"soak: {pages} pages, a visit to the other screens every {visitEvery}, {(fps > 0 ? $"{fps} fps" : "no frame cap")}, vsync off");
var report = new SoakReport(rig);
report.Take(0);
var clock = Stopwatch.StartNew();
var visits = 0;
for (var page = 1; page <= pages; page++)
{
    var first = pager.currentindex + 4;
    rig.Tap("NextPageButton");
    rig.Until(() => PageShown(first), $"page {page} did not load");
    rig.Step(2);
    if (page % visitEvery == 0)
    {
        Visit(rig);
        visits++;
    }
    if (page % reportEvery == 0)
    {
        report.Take(page);
    }
}
clock.Stop();

// Resting on the last page past the idle span, the GPU should hold what the screen shows.
rig.Step(400);
report.Take(pages, "rested");
report.Summarise(clock.Elapsed, visits);
return 0;

// Out to the more-apps screen, the skin viewer and the play screen with its video, and back.
static void Visit(AppWindowRig rig)
{
    rig.Tap("BackButton");
    rig.Step(20);
    rig.Tap("MoreAppsButton");
    rig.Step(10);
    rig.Tap("BackButton");
    rig.Tap("NextButton6");
    rig.Tap("NextSkinButton");
    rig.Step(10);
    rig.Runtime.Input.TapKey(Key.Escape);
    rig.Step(3);
    rig.Tap("ServerSkinsButton");
}
