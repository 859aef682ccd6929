using System.Runtime.CompilerServices;
using Mirelune.DemoServer;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Tests.Scene;

/// <summary>
/// A short soak of the app's own scene against the demo server: two hundred pages of server
/// skins, with the skin viewer, the more-apps screen and the play screen's video box entered again
/// and again in between. What the app stops showing must become garbage, so the textures and
/// scene objects alive at the end are as many as after the first round, however long it runs.
/// (bench/Soak runs the same in the window for thousands of pages and measures memory.)
/// </summary>
public sealed class AppSoakTests : IDisposable
{
    private const int Rounds = 10;
    private const int PagesPerRound = 20;

    private readonly DemoContentServer server;
    private readonly SteppedHost host;
    private readonly List<WeakReference<Texture>[]> pageSkins = [];
    private readonly List<WeakReference<Texture>> otherTextures = [];

    public AppSoakTests()
    {
        server = DemoContentServer.Start();
        host = new SteppedHost();
        host.Runtime.Preferences.SetInt(ZelvanSdkManager.PrivacyAcceptedKey, 1);
        var settings = AppSettings.ForServer(server.BaseAddress) with { AdsFill = false };
        host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        host.Step();
    }

    private static LoadFromServer Pager => LoadFromServer.Instance!;

    [Fact]
    public void Two_hundred_pages_and_many_visits_leave_no_dropped_skin_icon_or_tile_alive()
    {
        OpenPlayScreen();
        var baseline = (Textures: 0, Nodes: 0, Components: 0);
        for (var round = 0; round < Rounds; round++)
        {
            Tap("ServerSkinsButton");
            Assert.True(host.Runtime.Find("serverSkinsScreen")!.ActiveSelf, $"round {round}: the server skins did not open");
            for (var page = 0; page < PagesPerRound; page++)
            {
                NextPage();
            }
            Tap("BackButton");
            VisitMoreApps();
            VisitViewer();
            host.RunFor(0.5); // the video box plays meanwhile
            if (round == 0)
            {
                baseline = (LiveTextures(), NodeCount(), ComponentCount());
            }
        }

        // Every figure keeps the last skin of each layout it showed, so only the last few pages may stay.
        var kept = pageSkins.Count - 3;
        var leaked = Enumerable.Range(0, kept).Where(p => AliveAfterCollection(pageSkins[p]) > 0).ToArray();
        Assert.True(leaked.Length == 0, $"skins of {leaked.Length} of the first {kept} pages are still reachable, the first of page {leaked.FirstOrDefault() + 1}");
        Assert.True(LiveTextures() <= baseline.Textures, $"{LiveTextures()} textures alive after {Rounds} rounds, {baseline.Textures} after the first");
        Assert.Equal(baseline.Nodes, NodeCount());
        Assert.Equal(baseline.Components, ComponentCount());
        // A request the last frames started may still be on its way; none may stay.
        host.RunUntil(() => host.Runtime.Http.InFlight == 0, maxAppSeconds: 1, maxWallSeconds: 10);
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }

    /// <summary>Past the splash, with the promotion media cached, on the play screen as the road leaves it.</summary>
    private void OpenPlayScreen()
    {
        Assert.True(host.RunUntil(() => ZelvanSdkManager.Instance?.crossPromoAssetsRoot.data is { Count: > 0 } apps
            && apps.All(a => a.isIconDownloaded && a.isVideoDownloaded)));
        host.RunFor(5);
        Tap("StartButton");
        var ui = UiManager.instance!;
        // Straight to the play screen: the road before it is the full-road test's.
        ui.welcomeScreen!.SetActive(false);
        ui.SplashCharacter!.SetActive(false);
        ui.playScreen!.SetActive(true);
        // The video is prepared off the main thread, in wall time: on a busy machine that takes
        // longer than a few stepped frames.
        var shown = () => host.Runtime.Find("VideoContent")!.ActiveInHierarchy;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!shown() && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
            host.Step();
        }
        Assert.True(shown(), "the video box shows no video");
        otherTextures.Add(new(host.Runtime.Find("VideoContent")!.GetComponent<RawImage>()!.Texture!));
    }

    private void NextPage()
    {
        var first = Pager.currentindex + 4;
        Tap("NextPageButton");
        Assert.True(host.RunUntil(() => host.Runtime.Http.InFlight == 0 && Pager.characters.All(c => c.isSkinLoaded)));
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), Pager.characters[0].ServerSkinName);
        pageSkins.Add(Track(Pager.characters.Select(c => c.skin!)));
        host.Step();
    }

    private void VisitMoreApps()
    {
        Tap("MoreAppsButton");
        var icons = host.Runtime.Find("BannerParent")!.GetComponentsInChildren<RawImage>().Select(i => i.Texture!).ToArray();
        Assert.NotEmpty(icons);
        otherTextures.AddRange(Track(icons));
        Tap("BackButton");
    }

    private void VisitViewer()
    {
        Tap("NextButton6");
        Tap("NextSkinButton");
        Tap("PreviousSkinButton");
        host.Runtime.Input.TapKey(Key.Escape);
        host.Step(2);
        Assert.True(UiManager.instance!.playScreen!.ActiveSelf, "the back key did not return to the play screen");
    }

    /// <summary>A pointer tap at the middle of the named object that shows, as the window delivers it.</summary>
    private void Tap(string name)
    {
        var target = host.Runtime.Root.SelfAndDescendants().LastOrDefault(n => n.Name == name && n.ActiveInHierarchy);
        Assert.True(target is not null, $"nothing named '{name}' is showing");
        host.Runtime.Input.QueueTap(target.GetComponent<RectTransform>()!.WorldRect.Center);
        host.Step(2);
    }

    private int NodeCount() => host.Runtime.Root.SelfAndDescendants().Count();

    private int ComponentCount() => host.Runtime.Root.SelfAndDescendants().Sum(n => n.Components.Count);

    private int LiveTextures() => AliveAfterCollection(pageSkins.SelectMany(p => p).Concat(otherTextures));

    private static WeakReference<Texture>[] Track(IEnumerable<Texture> textures) => [.. textures.Select(t => new WeakReference<Texture>(t))];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int AliveAfterCollection(IEnumerable<WeakReference<Texture>> census)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return census.Count(w => w.TryGetTarget(out _));
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }
}
