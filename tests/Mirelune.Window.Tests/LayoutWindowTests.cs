using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Ads;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// Every screen and overlay of the app in windows of the sizes people use, each kept as a picture
/// in the test output (TestResults/layouts/WIDTHxHEIGHT/SCREEN.png, and SCREEN-end.png scrolled to
/// its end where it scrolls): the rules of <see cref="LayoutRules"/>; nothing but full-width bars,
/// backgrounds and the scroll bar may leave the page column, the reference width centred however
/// wide the window makes the canvas; and no empty band taller than <see cref="MaxGap"/> opens
/// between what a page draws, from its top to its lowest part. The rules are read from the
/// scene's own rectangles and its texts' laid-out lines.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests
{
    /// <summary>Narrow and tall, the default, landscape, a laptop's and a full-HD screen's.</summary>
    public static TheoryData<int, int> Sizes => new() { { 300, 900 }, { 450, 800 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    private static readonly string[] Screens =
    [
        "SplashScreen", "welcomeScreen", "skinPacksScreen", "startScreen", "RulesScreen", "howToPlayScreen", "InstallScreen",
        "HowToActivateScreen", "downlodingScreen", "RateScreen", "playScreen", "SkinDownloadSkin", "serverSkinsScreen",
        "AllGamesScreenObject", "GDPR", "ForceUpdateScreen",
    ];

    /// <summary>
    /// The tallest empty band allowed inside a page, in canvas units: the pages space their parts 30
    /// to 60 apart and close any gap to at most 120 (about 33 px at 300x900, 50 px at 450x800); one
    /// more for rounding. Gaps left by an empty list or a tall window were 290 to about 1000.
    /// </summary>
    private const float MaxGap = 121f;

    private static readonly string Pictures = Path.Combine(AppContext.BaseDirectory, "TestResults", "layouts");

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_and_overlay_lays_out_inside_the_window_at_this_size(int width, int height)
    {
        using var kit = new WindowTestKit();
        using var server = DemoContentServer.Start();
        var settings = AppSettings.ForServer(server.BaseAddress) with { AdsFill = false };
        var rt = kit.Runtime;
        AppHost.Build(rt, settings);
        using var driver = new DesktopDriver(rt, new DesktopOptions { Width = width, Height = height, PauseWhenInactive = false });
        kit.RunFrames(driver, 2);
        Assert.Equal((width, height), (driver.Scale.WindowWidth, driver.Scale.WindowHeight));

        var folder = Path.Combine(Pictures, $"{width}x{height}");
        Directory.CreateDirectory(folder);
        var failures = new List<string>();
        var canvas = rt.Find("Canvas")!;
        foreach (var name in Screens)
        {
            var screen = ShowOnly(canvas, name);
            failures.AddRange(CheckLayer(kit, driver, screen, screen, folder, name));
        }
        foreach (var (name, open) in Overlays)
        {
            ShowOnly(canvas, "playScreen");
            open(rt);
            kit.RunFrames(driver, 1);
            var overlay = rt.Find(name)!;
            failures.AddRange(CheckLayer(kit, driver, overlay, overlay, folder, name));
            overlay.Destroy();
        }
        failures.AddRange(CheckTestAds(kit, driver, canvas, folder));
        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures.Distinct()));
    }

    /// <summary>The simulated network's interstitial and rewarded video over the play screen, each once it shows its close button.</summary>
    private static List<string> CheckTestAds(WindowTestKit kit, DesktopDriver driver, SceneNode canvas, string folder)
    {
        var rt = kit.Runtime;
        var ads = new SimulatedMediationSdk(rt, new SimulatedAdOptions { LoadDelaySeconds = 0f, CloseDelaySeconds = 0f, Consent = () => AdConsent.Personalised });
        ads.Start("");
        ads.LoadInterstitial();
        for (var wait = 0; wait < 120 && !(ads.IsInterstitialReady && ads.IsRewardedVideoAvailable); wait++)
        {
            kit.RunFrames(driver, 1);
        }
        Assert.True(ads.IsInterstitialReady && ads.IsRewardedVideoAvailable, "the test ads did not load");
        var failures = new List<string>();
        foreach (var (name, show) in new (string, Action)[] { (TestAdNodes.Interstitial, ads.ShowInterstitial), (TestAdNodes.RewardedVideo, ads.ShowRewardedVideo) })
        {
            ShowOnly(canvas, "playScreen");
            show();
            kit.RunFrames(driver, 3);
            var ad = rt.Find(name)!;
            // An ad covers the whole window, its close button in the window's corner: the page column and gaps are a page's rules.
            failures.AddRange(CheckLayer(kit, driver, ad, ad, folder, name, pageRules: false));
            ad.Destroy();
            kit.RunFrames(driver, 1);
        }
        return failures;
    }

    /// <summary>
    /// A high-density screen (Xft.dpi 192: a content scale of 2): the default window opens twice as
    /// large, no text is drawn under 24 pixels and no button is smaller, every rule holds, and
    /// each screen is kept as a picture (TestResults/layouts/scale2/SCREEN.png).
    /// </summary>
    [SkippableFact]
    public void At_a_content_scale_of_two_the_window_its_text_and_its_controls_grow_and_keep_every_rule()
    {
        using var kit = new WindowTestKit();
        using var dpi = new XftDpi(192);
        using var server = DemoContentServer.Start();
        var rt = kit.Runtime;
        AppHost.Build(rt, AppSettings.ForServer(server.BaseAddress) with { AdsFill = false });
        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
        var defaults = new DesktopOptions();
        for (var wait = 0; wait < 60 && driver.Scale.WindowWidth != defaults.Width * 2; wait++)
        {
            kit.RunFrames(driver, 1);
        }
        kit.RunFrames(driver, 1);
        Assert.Equal(2f, driver.ContentScale);
        Assert.Equal((defaults.Width * 2, defaults.Height * 2), (driver.Scale.WindowWidth, driver.Scale.WindowHeight));

        var folder = Path.Combine(Pictures, "scale2");
        Directory.CreateDirectory(folder);
        var canvas = rt.Find("Canvas")!;
        var failures = new List<string>();
        foreach (var name in Screens)
        {
            var screen = ShowOnly(canvas, name);
            kit.RunAndCapture(driver, 2, $"scale2-{name}");
            File.Copy(kit.ShotPath($"scale2-{name}"), Path.Combine(folder, name + ".png"), overwrite: true);
            failures.AddRange(LayoutRules.Check(rt, screen, minPixels: 2 * LayoutRules.MinPixels));
            failures.AddRange(LayoutRules.CheckEdge(rt, screen, top: true));
        }
        Assert.True(failures.Count == 0, "at a content scale of 2:\n" + string.Join("\n", failures.Distinct()));
    }

    /// <summary>The stand-ins' dialogs and notes by the name of their layer, each opened over the play screen.</summary>
    private static readonly (string Name, Action<EngineRuntime> Open)[] Overlays =
    [
        (ReviewDialog.NodeName, rt => ReviewDialog.Show(rt, "Mirelune", () => { })),
        (DesktopShareSheet.NoteName, rt => new DesktopShareSheet(rt).Show(new ShareRequest { Subject = "Mirelune", Text = "Skins, worlds and add-ons https://example.com/app" })),
        ("Toasts", rt => ToastManager.Instance!.ShowNotice("The pack could not be opened: no program on this computer opens its kind of file. Install the game, then click Import again.")),
    ];

    private static SceneNode ShowOnly(SceneNode canvas, string name)
    {
        var screen = canvas.Runtime!.Find(name)!;
        foreach (var other in canvas.Children)
        {
            other.SetActive(other == screen || other.Name is "bannerImage" or "Toasts" || other.Name == OverlayLayer.NodeName);
        }
        return screen;
    }

    /// <summary>Draws the layer, keeps its picture, and checks it at the start of its scroll and, where it scrolls, at the end.</summary>
    private static List<string> CheckLayer(WindowTestKit kit, DesktopDriver driver, SceneNode layer, SceneNode page, string folder, string name, bool pageRules = true)
    {
        var rt = kit.Runtime;
        var (width, height) = (driver.Scale.WindowWidth, driver.Scale.WindowHeight);
        var shot = kit.RunAndCapture(driver, 2, $"{width}x{height}-{name}");
        File.Copy(kit.ShotPath($"{width}x{height}-{name}"), Path.Combine(folder, name + ".png"), overwrite: true);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var failures = LayoutRules.Check(rt, layer);
        failures.AddRange(LayoutRules.CheckEdge(rt, layer, top: true));
        if (pageRules)
        {
            failures.AddRange(ColumnRule(rt, page, name));
            if (WidestGap(page) is { Height: > MaxGap } gap)
            {
                failures.Add($"{name}: {gap.Height:0} units empty under {gap.Above}");
            }
        }
        var flows = LayoutRules.Flows(layer).Where(f => f.Overflow > 0f).ToList();
        foreach (var flow in flows)
        {
            flow.ScrollOffset = flow.Overflow;
        }
        if (flows.Count > 0)
        {
            kit.RunAndCapture(driver, 2, $"{width}x{height}-{name}-end");
            File.Copy(kit.ShotPath($"{width}x{height}-{name}-end"), Path.Combine(folder, name + "-end.png"), overwrite: true);
            failures.AddRange(LayoutRules.Check(rt, layer));
            flows.ForEach(f => f.ScrollOffset = 0f);
            kit.RunFrames(driver, 1);
        }
        failures.AddRange(LayoutRules.CheckEdge(rt, layer, top: false).Where(_ => flows.Count == 0));
        return failures;
    }

    /// <summary>Only full-width bars and backgrounds, and the scroll bar at the window's edge, leave the page column.</summary>
    private static IEnumerable<string> ColumnRule(EngineRuntime rt, SceneNode screen, string name)
    {
        var canvasSize = rt.CanvasSize;
        var column = EngineRuntime.ReferenceCanvas.X;
        var (left, right) = (canvasSize.X / 2 - column / 2 - 1, canvasSize.X / 2 + column / 2 + 1);
        foreach (var node in screen.SelfAndDescendants().Where(n => n.ActiveInHierarchy && n.Name != "ScrollBar"))
        {
            if (node.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var box = rect.WorldRect;
            if (box.Width < canvasSize.X - 2 && (box.X < left || box.XMax > right))
            {
                yield return $"{name}/{node.Name}: x {box.X:0}..{box.XMax:0}, column {left:0}..{right:0}";
            }
        }
    }

    /// <summary>
    /// The tallest band with nothing drawn in it between the top of what the screen draws and the
    /// bottom of its lowest part (its own background does not count), and the node just above it.
    /// </summary>
    private static (float Height, string Above)? WidestGap(SceneNode screen)
    {
        var spans = screen.SelfAndDescendants()
            .Where(n => n != screen && n.ActiveInHierarchy && Draws(n) && n.GetComponent<RectTransform>() is not null)
            .Select(n => (Box: n.GetComponent<RectTransform>()!.WorldRect, n.Name))
            .Where(s => s.Box.Height > 0)
            .OrderByDescending(s => s.Box.YMax)
            .ToList();
        (float Height, string Above)? widest = null;
        for (var (i, floor, lowest) = (1, spans.FirstOrDefault().Box.Y, spans.FirstOrDefault().Name); i < spans.Count; i++)
        {
            var (box, nodeName) = spans[i];
            if (floor - box.YMax > (widest?.Height ?? 0f))
            {
                widest = (floor - box.YMax, lowest);
            }
            if (box.Y < floor)
            {
                (floor, lowest) = (box.Y, nodeName);
            }
        }
        return widest;
    }

    private static bool Draws(SceneNode node) =>
        node.GetComponent<Image>() is not null || node.GetComponent<Text>() is not null
        || node.GetComponent<RawImage>() is not null || node.GetComponent<ModelView>() is not null;
}
