using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The cross-promotion widgets in the app's window: the road is walked to the play screen, whose
/// video box must be playing a promotion video, and on to the more-apps screen with its tiles.
/// The app runs as its own process with a fresh data folder, so the media come from the embedded
/// demo server during the walk.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PromoWindowTests : IDisposable
{
    private static readonly string[] ToRateScreen =
    [
        "wait 0.5", "tap AcceptGDPRButton", "wait 5", "tap StartButton", "wait 0.5",
        "tap NextButton7", "wait 0.3", "tap NextButton8", "wait 0.3", "tap NextButton0", "wait 0.3",
        "tap NextButton1", "wait 0.3", "tap NextButton2", "wait 0.3", "tap NextButton3", "wait 0.3",
        "tap NextButton4", "wait 9", "wait-active RateScreen", "wait 2.2",
    ];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-promo-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void The_rate_screen_shows_a_banner_the_play_screen_plays_a_video_and_the_more_apps_screen_shows_tiles()
    {
        AppProgram.SkipIfNoDisplay();
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        string Shot(string name) => Path.Combine(shots, name + ".png");
        var script = Path.Combine(folder, "promo.txt");
        File.WriteAllLines(script,
        [
            .. ToRateScreen,
            "expect-active CrossPromoNativeBanner", "expect-active BannerContent", $"shot {Shot("rate")}",
            // The demo asks for the rating in the app; its card comes over the play screen.
            "tap NextButton5", "wait 1", "expect-active playScreen", "expect-active ReviewDialog", "tap NotNowButton", "wait 0.3",
            "expect-active CrossPromoVideoBox", "expect-active VideoContent",
            $"shot {Shot("play-a")}", "wait 0.5", $"shot {Shot("play-b")}",
            "tap MoreAppsButton", "wait 0.5", "expect-active AllGamesScreenObject", $"shot {Shot("more-apps")}",
            "tap BackButton", "wait 0.3", "expect-active playScreen",
        ]);

        var (exitCode, output) = AppProgram.Run("--script", script, "--data-dir", Path.Combine(folder, "data"), "--pictures-dir", Path.Combine(folder, "pictures"), "--ads-fill", "none");

        Assert.True(exitCode == 0, $"the app exited with {exitCode}:\n{output}");
        var first = WindowTestKit.Decode(Shot("play-a"));
        var second = WindowTestKit.Decode(Shot("play-b"));
        var scale = first.Width / 1080f;

        // The video sits at the left of the box, 1195 to 1465 units below the top of the canvas.
        var video = Region(first, scale, new Vector2(84, 1920 - 1465), new Vector2(232, 1920 - 1195));
        // A still picture decodes the same every time, so any change is the video moving; some scenes move only a little.
        Assert.True(Changed(first, second, video) > 30, "the promotion video did not move between two pictures half a second apart");
        Assert.True(video.Select(p => first.GetPixel(p.X, p.Y)).Distinct().Count() > 20, "the video box shows no picture");

        // The banner picture fills the left of its card, 1300 to 1680 units below the top.
        var rate = WindowTestKit.Decode(Shot("rate"));
        var banner = Region(rate, scale, new Vector2(100, 1920 - 1620), new Vector2(660, 1920 - 1360));
        Assert.True(banner.Select(p => rate.GetPixel(p.X, p.Y)).Distinct().Count() > 20, "the rate screen shows no promotion banner");

        // Five tiles of 190 units below the list's first row, each with a picture in its icon place.
        var more = WindowTestKit.Decode(Shot("more-apps"));
        for (var tile = 0; tile < 5; tile++)
        {
            var top = 360 + 208 * (tile + 1);
            var icon = Region(more, scale, new Vector2(100, 1920 - top - 150), new Vector2(200, 1920 - top - 40));
            Assert.True(icon.Select(p => more.GetPixel(p.X, p.Y)).Distinct().Count() > 10, $"tile {tile + 1} shows no icon");
        }
    }

    private static List<(int X, int Y)> Region(Texture shot, float scale, Vector2 min, Vector2 max)
    {
        var points = new List<(int, int)>();
        for (var y = (int)(min.Y * scale); y < (int)(max.Y * scale); y++)
        {
            for (var x = (int)(min.X * scale); x < (int)(max.X * scale); x++)
            {
                points.Add((Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1)));
            }
        }
        return points;
    }

    private static int Changed(Texture a, Texture b, List<(int X, int Y)> region) =>
        region.Count(p => !Pixels.Near(a.GetPixel(p.X, p.Y), b.GetPixel(p.X, p.Y), 12));

    public void Dispose() => KeptShots.KeepAndDelete(folder, "promo-");
}
