using System.Diagnostics;
using Mirelune.Engine.Graphics;
using Xunit.Abstractions;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The whole app in its window, as a user meets it on a first start: the embedded demo content,
/// a fresh data folder and ads that fill. A script walks every screen of the road, closes each
/// test ad it meets, downloads the packs, unlocks a skin with a watched video, saves it, pages
/// the server skins and opens the more-apps screen. The pictures stay in the test output.
/// The window has a virtual display to itself, so the other window tests never take its focus.
/// </summary>
public sealed class FullRoadTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>An interstitial can be closed this long after it shows.</summary>
    private const double InterstitialCloseSeconds = 2;

    /// <summary>After a close the next interstitial takes half a second to load; this leaves room.</summary>
    private const double AfterCloseSeconds = 1;

    private const double RewardedVideoSeconds = 5;

    private static readonly string[] PackFiles = ["castle1.mcworld", "furniture2.mcaddon", "glowores3.mcpack", "landscapes4.mcpack", "skyblock0.mcworld"];

    private readonly AppInstall install = new("full-road");
    private readonly List<string> shots = [];
    private readonly string screens = Path.Combine(AppContext.BaseDirectory, "TestResults", "screens", "full-road");

    [SkippableFact]
    public void A_first_start_walks_every_screen_of_the_road_with_the_ads_it_meets()
    {
        Skip.If(AppProcess.VirtualDisplayRunner is null, "xvfb-run is not installed: the full road runs in a window on a virtual display of its own (apt-get install xvfb xauth).");
        if (Directory.Exists(screens))
        {
            Directory.Delete(screens, recursive: true);
        }
        Directory.CreateDirectory(screens);
        var script = new AppScript(heartbeat: false);

        // No ad comes before the consent panel is answered; then the app-open ad comes as soon as it has loaded.
        script.Wait(1.5).Expect("GDPR");
        Shot(script, "consent");
        script.Tap("AcceptGDPRButton").Wait(1.2).Expect("TestAppOpenAd");
        Shot(script, "app-open");
        script.Tap("TestAdContinueButton").Wait(0.3).Expect("SplashScreen");
        Shot(script, "splash");
        script.Wait(Math.Max(0.1, AdFreeRoad.SplashSeconds - script.Time)).Tap("StartButton").Wait(0.5).Expect("welcomeScreen", "SplashCharacter");
        Shot(script, "welcome");

        foreach (var (button, screen, shot) in new[]
                 {
                     ("NextButton7", "skinPacksScreen", "skin-packs"), ("NextButton8", "startScreen", "start"),
                     ("NextButton0", "RulesScreen", "rules"), ("NextButton1", "howToPlayScreen", "how-to-play"),
                     ("NextButton2", "InstallScreen", "install"), ("NextButton3", "HowToActivateScreen", "how-to-activate"),
                     ("NextButton4", "downlodingScreen", "downloading"),
                 })
        {
            script.Tap(button).Wait(0.5).Expect(screen, "TestInterstitialAd");
            if (button == "NextButton7")
            {
                Shot(script, "interstitial");
            }
            CloseInterstitial(script);
            Shot(script, shot);
        }
        script.Expect("DownloadingRow5");

        script.Wait(AdFreeRoad.DownloadSeconds).WaitUntilActive("RateScreen");
        Shot(script, "rate");
        script.Tap("NextButton5").Wait(0.5).Expect("playScreen", "ReviewDialog");
        Shot(script, "rating");
        script.Tap("NotNowButton").Wait(0.3).Expect("playScreen", "ImportButton5");
        Shot(script, "play");

        // The step to the viewer asks for an interstitial, and so does the skin it shows: the
        // mediation network serves the first, the ad network the second, on top of it.
        script.Tap("NextButton6").Wait(0.5).Expect("SkinDownloadSkin", "characterMain", "TestInterstitialAd");
        script.Wait(InterstitialCloseSeconds).Tap("TestAdCloseButton").Wait(0.3);
        CloseInterstitial(script, waitForButton: false);
        script.Expect("downloadButton");
        Shot(script, "viewer");

        // Skin 1 is free; skin 2 is the first locked one.
        script.Tap("NextSkinButton").Wait(0.5).Expect("TestInterstitialAd");
        CloseInterstitial(script);
        script.Expect("downloadButton").Tap("NextSkinButton").Wait(0.5).Expect("TestInterstitialAd");
        CloseInterstitial(script);
        script.Expect("lockImage", "UnlockButton");
        Shot(script, "locked");

        script.Tap("UnlockButton").Wait(0.5).Expect("TestRewardedAd");
        Shot(script, "rewarded-video");
        script.Wait(RewardedVideoSeconds).Tap("TestAdCloseButton").Wait(0.5).Expect("downloadButton");
        Shot(script, "unlocked");

        script.Tap("downloadButton").Wait(0.5).Expect("TestInterstitialAd");
        CloseInterstitial(script);
        script.Key("Escape").Wait(0.3).Expect("playScreen");

        script.Tap("ServerSkinsButton").Wait(1.5).Expect("serverSkinsScreen");
        Shot(script, "server-skins");
        script.Tap("NextPageButton").Wait(1);
        Shot(script, "server-skins-page-2");
        // Every third page step asks for an interstitial.
        script.Tap("NextPageButton").Wait(1).Tap("NextPageButton").Wait(0.5).Expect("TestInterstitialAd");
        CloseInterstitial(script);
        script.Expect("serverSkinsScreen");
        Shot(script, "server-skins-page-4");
        script.Key("Escape").Wait(0.3).Expect("playScreen");

        script.Tap("MoreAppsButton").Wait(1).Expect("AllGamesScreenObject", "BannerTemplate");
        Shot(script, "more-apps");

        var clock = Stopwatch.StartNew();
        using (var run = install.StartInWindow(script))
        {
            run.FinishCleanly();
        }
        output.WriteLine($"The road took {script.Time:0.0} s of app time and {clock.Elapsed.TotalSeconds:0.0} s in all.");

        AssertEveryScreenWasPictured();
        Assert.True(LockPixels("locked") > 100, "the locked skin shows no lock");
        Assert.True(LockPixels("unlocked") == 0, "the unlocked skin still shows its lock");
        var preferences = PreferenceFile.Ints(install.PreferencesFile);
        Assert.Equal(1, preferences["PrivacyAccepted"]);
        // The third skin, the first locked one, was unlocked by the video and nothing else was.
        var unlock = Assert.Single(preferences, p => p.Key.StartsWith("SkinUnlocked", StringComparison.Ordinal));
        Assert.Equal(KeyValuePair.Create("SkinUnlocked2", 1), unlock);
        var saved = Assert.Single(Directory.GetFiles(install.Pictures, "*.png", SearchOption.AllDirectories));
        Assert.Equal(AdFreeRoad.PicturesAlbum, Path.GetFileName(Path.GetDirectoryName(saved)));
        Assert.NotNull(Texture.TryDecode(File.ReadAllBytes(saved), out _));
        // Each pack with the validators its host sent, so the next start asks only whether it changed.
        Assert.Equal(PackFiles.SelectMany(f => (string[])[f, f + ".validators"]), Directory.GetFiles(install.Data, "*.mc*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static void CloseInterstitial(AppScript script, bool waitForButton = true)
    {
        if (waitForButton)
        {
            script.Wait(InterstitialCloseSeconds);
        }
        script.Expect("TestInterstitialAd").Tap("TestAdCloseButton").Wait(AfterCloseSeconds);
    }

    private void Shot(AppScript script, string name)
    {
        var path = Path.Combine(screens, $"{shots.Count + 1:00}-{name}.png");
        shots.Add(path);
        script.Shot(path);
    }

    /// <summary>Every picture was taken, is a window-sized PNG, and differs from the one before: the window kept drawing.</summary>
    private void AssertEveryScreenWasPictured()
    {
        Texture? previous = null;
        string? previousPath = null;
        foreach (var path in shots)
        {
            output.WriteLine("screen: " + path);
            Assert.True(File.Exists(path), $"no picture '{path}'");
            var picture = Texture.TryDecode(File.ReadAllBytes(path), out var error);
            Assert.True(picture is not null, $"'{path}' is no PNG: {error}");
            if (previous is not null)
            {
                Assert.True(ChangedShare(previous, picture) > 0.02, $"'{path}' looks like '{previousPath}'");
            }
            (previous, previousPath) = (picture, path);
        }
    }

    /// <summary>
    /// How many of the lock badge's yellow pixels a picture shows where the viewer puts the badge:
    /// 270 and 370 canvas units right of and above the middle of the 1080x1920 canvas.
    /// </summary>
    private int LockPixels(string shot)
    {
        var picture = Texture.TryDecode(File.ReadAllBytes(shots.Single(s => s.EndsWith("-" + shot + ".png", StringComparison.Ordinal))), out _)!;
        var (cx, cy) = ((int)(picture.Width * (0.5 + 270.0 / 1080)), (int)(picture.Height * (0.5 + 370.0 / 1920)));
        var reach = picture.Width * 60 / 1080;
        var count = 0;
        for (var y = cy - reach; y <= cy + reach; y++)
        {
            for (var x = cx - reach; x <= cx + reach; x++)
            {
                var p = picture.GetPixel(x, y);
                if (p.R > 200 && p.G > 140 && p.B < 100)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The share of pixels (sampled on a grid) that differ clearly between two pictures.</summary>
    private static double ChangedShare(Texture a, Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return 1;
        }
        var changed = 0;
        var sampled = 0;
        for (var y = 0; y < a.Height; y += 3)
        {
            for (var x = 0; x < a.Width; x += 3)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                sampled++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 36)
                {
                    changed++;
                }
            }
        }
        return (double)changed / sampled;
    }

    public void Dispose() => install.Dispose();
}
