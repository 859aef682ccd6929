using Mirelune.DemoServer;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Tests;

namespace Mirelune.Tests.App.Shell;

/// <summary>
/// The app's own scene, walked with pointer taps on the named buttons and the back key, as a
/// user would: every button must be where the road needs it and nothing may cover it.
/// </summary>
public sealed class RoadSceneTests : IDisposable
{
    private readonly DemoContentServer server;
    private readonly SteppedHost host;
    private readonly RecordingProcessStarter launches = new();

    public RoadSceneTests()
    {
        server = DemoContentServer.Start();
        host = new SteppedHost();
        var settings = AppSettings.ForServer(server.BaseAddress) with { AdsFill = false };
        host.Runtime.ReplaceScene(runtime => AppHost.Build(runtime, settings));
        // Imports are recorded instead of handed to the desktop.
        host.Runtime.Services.Register<IContentOpener>(new DesktopContentOpener(launches));
        host.Step();
    }

    private LoadDataFromServer Packs => host.Runtime.Find("UiManager")!.GetComponent<LoadDataFromServer>()!;

    [Fact]
    public void The_road_leads_from_the_splash_to_the_skin_viewer_and_the_back_key_walks_it_back()
    {
        // The paced large pack would only make this test wait.
        Packs.ModsData.RemoveAt(Packs.ModsData.Count - 1);
        Tap("AcceptGDPRButton");
        host.RunFor(5.1);
        Tap("StartButton");
        Expect("welcomeScreen", "SplashCharacter");

        Tap("NextButton7");
        Expect("skinPacksScreen", "SkinPacksBlock");
        Assert.All(Packs.imageReference, image => Assert.NotNull(image!.Sprite));
        Tap("NextButton8");
        Expect("startScreen");
        foreach (var (button, screen) in new[] { ("NextButton0", "RulesScreen"), ("NextButton1", "howToPlayScreen"), ("NextButton2", "InstallScreen"), ("NextButton3", "HowToActivateScreen") })
        {
            Tap(button);
            Expect(screen);
        }

        Tap("NextButton4");
        Expect("downlodingScreen", "DownloadingRow4");
        Assert.True(host.RunUntil(() => Active("RateScreen")));
        Assert.All(Packs.ModsData, pack => Assert.True(pack.isDownloaded));
        host.RunFor(2.1);
        Tap("NextButton5");
        Expect("playScreen", "ImportButton4");
        // The demo configuration asks for the rating in the app: the store's card comes over the play screen.
        Assert.True(host.RunUntil(() => Active("ReviewDialog")));
        Tap("NotNowButton");

        Tap("ImportButton2");
        Assert.Equal(Path.Combine(host.DataFolder, "castle1.mcworld"), Assert.Single(launches.Targets));

        Tap("ServerSkinsButton");
        Expect("serverSkinsScreen");
        Assert.False(Active("playScreen"));
        Back();
        Expect("playScreen");

        Tap("NextButton6");
        Expect("SkinDownloadSkin", "characterMain");
        Back();
        Expect("playScreen");
        Assert.False(Active("characterMain"));
        Back();
        Expect("RateScreen");
        Back();
        Expect("InstallScreen");
    }

    [Fact]
    public void The_screens_take_their_colours_from_the_theme()
    {
        var theme = host.Runtime.Find("Theme")!.GetComponent<ThemeManager>()!;
        var buttons = theme.themeData.Single(g => g.About == "Buttons and badges");
        var recoloured = Engine.Graphics.Color.FromRgb(200, 40, 160);
        buttons.MainPanelColor = recoloured;

        theme.ChangeTheme();

        var next = host.Runtime.Find("NextButton4")!.GetComponent<Image>()!;
        Assert.Equal(recoloured, next.Color);
        Assert.Contains(next, buttons.allImages);
    }

    private bool Active(string name) => host.Runtime.Root.SelfAndDescendants().Any(n => n.Name == name && n.ActiveInHierarchy);

    private void Expect(params string[] names)
    {
        foreach (var name in names)
        {
            Assert.True(Active(name), $"'{name}' should be showing");
        }
    }

    /// <summary>A pointer tap at the middle of the named object, as the window delivers it.</summary>
    private void Tap(string name)
    {
        var target = host.Runtime.Root.SelfAndDescendants().LastOrDefault(n => n.Name == name && n.ActiveInHierarchy);
        Assert.True(target is not null, $"nothing named '{name}' is showing");
        host.Runtime.Input.QueueTap(target.GetComponent<RectTransform>()!.WorldRect.Center);
        host.Step();
    }

    private void Back()
    {
        host.Runtime.Input.TapKey(Key.Escape);
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }
}
