/*
 * Both tests build the app inside the test process against a local demo server and step a
 * DesktopDriver frame by frame in a real window. Each leaves one screen and the banner active,
 * lets frames run so the layout settles, then gathers the broken rules LayoutRules reports and
 * asserts once at the end, so a single run names many faults. One changes the window's size under
 * three screens; the other keeps the smallest window and overfills a scrolling list.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;
using Raylib_cs;

namespace Mirelune.Window.Tests;

/// <summary>
/// The layout under strain in a real window: resized live, frame by frame, from the smallest
/// window to full HD and back; and the more-apps list at the smallest window with 500 tiles whose
/// names run to 10,000 characters, or are empty. Every frame keeps the rules of <see cref="LayoutRules"/>.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutStressWindowTests
{
    private static readonly string Pictures = Path.Combine(AppContext.BaseDirectory, "TestResults", "layouts");

    [SkippableFact]
    public void A_live_resize_keeps_every_rule_in_every_frame()
    {
        using var kit = new WindowTestKit();
        using var server = DemoContentServer.Start();
        var rt = kit.Runtime;
        AppHost.Build(rt, AppSettings.ForServer(server.BaseAddress) with { AdsFill = false });
        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
        kit.RunFrames(driver, 2);
        var canvas = rt.Find("Canvas")!;
        var failures = new List<string>();
        foreach (var name in new[] { "howToPlayScreen", "skinPacksScreen", "AllGamesScreenObject" })
        {
            var screen = rt.Find(name)!;
            foreach (var other in canvas.Children)
            {
                other.SetActive(other == screen || other.Name == "bannerImage");
            }
            // Width and height change every frame, as a window dragged by its corner does.
            for (var step = 0; step <= 16; step++)
            {
                // Runs from 0 up to 1 at step 8 and back to 0 at step 16; steps 4 and 12 both give
                // 0.5, halfway between the smallest size and 1920x1080.
                var t = step <= 8 ? step / 8f : (16 - step) / 8f;
                var (width, height) = ((int)(DesktopDriver.MinWidth + t * (1920 - DesktopDriver.MinWidth)), (int)(DesktopDriver.MinHeight + t * (1080 - DesktopDriver.MinHeight)));
                Raylib.SetWindowSize(width, height);
                // The new size may reach the driver some frames after the request, so up to 30
                // frames are run until it does. The size assertion below turns a timeout into a
                // failure instead of checking the old layout.
                for (var wait = 0; wait < 30 && (driver.Scale.WindowWidth, driver.Scale.WindowHeight) != (width, height); wait++)
                {
                    kit.RunFrames(driver, 1);
                }
                kit.RunFrames(driver, 1);
                Assert.Equal((width, height), (driver.Scale.WindowWidth, driver.Scale.WindowHeight));
                // Only the top edge is checked, because a scrolling screen at its start may run
                // past the bottom.
                failures.AddRange(LayoutRules.Check(rt, screen).Concat(LayoutRules.CheckEdge(rt, screen, top: true)).Select(f => $"{width}x{height} {f}"));
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct()));
    }

    [SkippableFact]
    public void Five_hundred_tiles_with_endless_or_empty_names_lay_out_at_the_smallest_window()
    {
        using var kit = new WindowTestKit();
        using var server = DemoContentServer.Start();
        var rt = kit.Runtime;
        AppHost.Build(rt, AppSettings.ForServer(server.BaseAddress) with { AdsFill = false });
        using var driver = new DesktopDriver(rt, new DesktopOptions { Width = DesktopDriver.MinWidth, Height = DesktopDriver.MinHeight, PauseWhenInactive = false });
        kit.RunFrames(driver, 2);
        var canvas = rt.Find("Canvas")!;
        var screen = rt.Find("AllGamesScreenObject")!;
        foreach (var other in canvas.Children)
        {
            other.SetActive(other == screen || other.Name == "bannerImage");
        }
        // Indices 0, 3, 6 and so on get the endless texts, 1, 4, 7 the empty ones, and the rest
        // ordinary ones, so tiles of very different content are neighbours throughout the list.
        MoreAppsTiles.Fill(screen, 500, i => (i % 3) switch
        {
            0 => (new string('W', 10_000), string.Concat(Enumerable.Repeat("a long description ", 500)), "1,000,000,000+"),
            1 => ("", "", ""),
            _ => ($"App {i}", "A short one.", "10K+"),
        });

        var shot = kit.RunAndCapture(driver, 3, "tiles-500");
        Directory.CreateDirectory(Pictures);
        File.Copy(kit.ShotPath("tiles-500"), Path.Combine(Pictures, $"{DesktopDriver.MinWidth}x{DesktopDriver.MinHeight}-AllGamesScreenObject-500.png"), overwrite: true);
        Assert.Equal((DesktopDriver.MinWidth, DesktopDriver.MinHeight), (shot.Width, shot.Height));

        var failures = LayoutRules.Check(rt, screen);
        failures.AddRange(LayoutRules.CheckEdge(rt, screen, top: true));
        // A tile without a Name text drops out here and makes the count fall short of 500.
        var names = screen.Find("BannerParent")!.Children.Select(n => n.Find("Name")?.GetComponent<Text>()).OfType<Text>().ToList();
        Assert.Equal(500, names.Count);
        Assert.All(names.Where(n => n.Content.Length == 10_000), n => Assert.True(n.Shortened, "a name of 10,000 characters is shortened"));
        // Single also demands that exactly one flow overflows: a list that does not scroll fails
        // here.
        var flow = LayoutRules.Flows(screen).Single(f => f.Overflow > 0f);
        flow.ScrollOffset = flow.Overflow;
        // Frames must run after the offset changes, so that the rectangles read next are those of
        // the scrolled list. At this end the bottom edge is the one to check.
        kit.RunFrames(driver, 2);
        failures.AddRange(LayoutRules.Check(rt, screen));
        failures.AddRange(LayoutRules.CheckEdge(rt, screen, top: false));
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(30)));
    }
}
