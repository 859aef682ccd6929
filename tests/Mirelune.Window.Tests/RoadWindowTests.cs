using Mirelune.Engine.Graphics;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The whole app in its window, driven by a script as a user would walk it: from the splash
/// through every screen of the road to the skin viewer and back, with a picture of each screen.
/// The app runs as its own process with its own data folder and the embedded demo server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RoadWindowTests : IDisposable
{
    private static readonly (string Shot, string[] Lines)[] Road =
    [
        ("consent", ["wait 0.5", "expect-active GDPR"]),
        ("splash", ["tap AcceptGDPRButton", "wait 0.5", "expect-active SplashScreen"]),
        ("welcome", ["wait 4.5", "tap StartButton", "wait 0.5", "expect-active welcomeScreen", "expect-active SplashCharacter"]),
        ("skin-packs", ["tap NextButton7", "wait 0.5", "expect-active skinPacksScreen", "expect-active SkinPacksBlock"]),
        ("start", ["tap NextButton8", "wait 0.3", "expect-active startScreen"]),
        ("rules", ["tap NextButton0", "wait 0.3", "expect-active RulesScreen"]),
        ("how-to-play", ["tap NextButton1", "wait 0.3", "expect-active howToPlayScreen"]),
        ("install", ["tap NextButton2", "wait 0.3", "expect-active InstallScreen"]),
        ("how-to-activate", ["tap NextButton3", "wait 0.3", "expect-active HowToActivateScreen"]),
        ("downloading", ["tap NextButton4", "wait 1", "expect-active downlodingScreen", "expect-active DownloadingRow5"]),
        ("rate", ["wait 8", "wait-active RateScreen", "wait 2.2"]),
        // The demo asks for the rating in the app; its card comes over the play screen.
        ("play", ["tap NextButton5", "wait 0.5", "expect-active ReviewDialog", "tap NotNowButton", "wait 0.3", "expect-active playScreen", "expect-active ImportButton5"]),
        ("server-skins", ["tap ServerSkinsButton", "wait 1.5", "expect-active serverSkinsScreen"]),
        ("play-again", ["key Escape", "wait 0.3", "expect-active playScreen"]),
        ("skin-viewer", ["tap NextButton6", "wait 1", "expect-active SkinDownloadSkin", "expect-active characterMain"]),
        ("back-to-play", ["key Escape", "wait 0.3", "expect-active playScreen"]),
    ];

    private static readonly string[] PackFiles = ["castle1.mcworld", "furniture2.mcaddon", "glowores3.mcpack", "landscapes4.mcpack", "skyblock0.mcworld"];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-road-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void A_script_walks_the_road_from_the_splash_to_the_skin_viewer_with_a_picture_of_every_screen()
    {
        AppProgram.SkipIfNoDisplay();
        var shots = Path.Combine(folder, "shots");
        var script = Path.Combine(folder, "road.txt");
        Directory.CreateDirectory(shots);
        File.WriteAllLines(script, Road.SelectMany(step => step.Lines.Append($"shot {Path.Combine(shots, step.Shot)}.png")));

        var (exitCode, output) = AppProgram.Run("--script", script, "--data-dir", Path.Combine(folder, "data"), "--pictures-dir", Path.Combine(folder, "pictures"), "--ads-fill", "none");

        Assert.True(exitCode == 0, $"the app exited with {exitCode}:\n{output}");
        Texture? previous = null;
        foreach (var (shot, _) in Road)
        {
            var path = Path.Combine(shots, shot + ".png");
            Assert.True(File.Exists(path), $"no picture of '{shot}'");
            var picture = WindowTestKit.Decode(path);
            if (previous is not null)
            {
                Assert.True(Differences(previous, picture) > picture.Width * picture.Height / 50, $"'{shot}' looks like the screen before it");
            }
            previous = picture;
        }
        // Each pack with the validators its host sent, so the next start asks only whether it changed.
        Assert.Equal(PackFiles.SelectMany(f => (string[])[f, f + ".validators"]), Directory.GetFiles(Path.Combine(folder, "data"), "*.mc*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static int Differences(Texture a, Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return int.MaxValue;
        }
        var count = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                if (!Pixels.Near(a.GetPixel(x, y), b.GetPixel(x, y), 12))
                {
                    count += 4;
                }
            }
        }
        return count;
    }

    public void Dispose() => KeptShots.KeepAndDelete(folder, "road-");
}
