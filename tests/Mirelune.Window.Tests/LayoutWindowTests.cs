using Mirelune.DemoServer;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// Every screen of the app in windows of the sizes people use, each kept as a picture in the test
/// output (TestResults/layouts/WIDTHxHEIGHT/SCREEN.png): nothing but full-width bars and
/// backgrounds may leave the page column, the reference width centred however wide the window
/// makes the canvas; and no empty band taller than <see cref="MaxGap"/> opens between what a page
/// draws, from its top to its lowest part. The rules are read from the scene's own rectangles.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests
{
    /// <summary>Narrow and tall, the default, landscape, a laptop's, and the whole virtual screen of CI.</summary>
    public static TheoryData<int, int> Sizes => new() { { 300, 900 }, { 450, 800 }, { 800, 600 }, { 1280, 720 }, { 1280, 1024 } };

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
    public void Every_screen_keeps_to_its_page_column_at_this_window_size(int width, int height)
    {
        using var kit = new WindowTestKit();
        using var server = DemoContentServer.Start();
        var settings = AppSettings.ForServer(server.BaseAddress) with { AdsFill = false };
        var rt = kit.Runtime;
        AppHost.Build(rt, settings);
        using var driver = new DesktopDriver(rt, new DesktopOptions { Width = width, Height = height, PauseWhenInactive = false });
        kit.RunFrames(driver, 2);
        Assert.Equal((width, height), (driver.Scale.WindowWidth, driver.Scale.WindowHeight));

        var canvasSize = driver.Scale.Canvas;
        var column = EngineRuntime.ReferenceCanvas.X;
        var (left, right) = (canvasSize.X / 2 - column / 2 - 1, canvasSize.X / 2 + column / 2 + 1);
        var canvas = rt.Find("Canvas")!;
        var folder = Path.Combine(Pictures, $"{width}x{height}");
        Directory.CreateDirectory(folder);
        var failures = new List<string>();
        foreach (var name in Screens)
        {
            var screen = rt.Find(name)!;
            foreach (var other in canvas.Children)
            {
                other.SetActive(other == screen || other.Name == "bannerImage");
            }
            var shot = kit.RunAndCapture(driver, 2, $"{width}x{height}-{name}");
            File.Copy(kit.ShotPath($"{width}x{height}-{name}"), Path.Combine(folder, name + ".png"), overwrite: true);
            Assert.Equal((width, height), (shot.Width, shot.Height));
            foreach (var node in screen.SelfAndDescendants().Where(n => n.ActiveInHierarchy))
            {
                if (node.GetComponent<RectTransform>() is not { } rect)
                {
                    continue;
                }
                var box = rect.WorldRect;
                if (box.Width < canvasSize.X - 2 && (box.X < left || box.XMax > right))
                {
                    failures.Add($"{name}/{node.Name}: x {box.X:0}..{box.XMax:0}, column {left:0}..{right:0}");
                }
            }
            if (WidestGap(screen) is { Height: > MaxGap } gap)
            {
                failures.Add($"{name}: {gap.Height:0} units empty under {gap.Above}");
            }
        }
        Assert.True(failures.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", failures.Distinct()));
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
