using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Input;
using Mirelune.Platform;
using Mirelune.Platform.Tests;
using ZelvanSdk;

namespace Mirelune.Tests.App.Shell;

/// <summary>
/// A stepped host with the screen controller, its catalogue and the configuration service (whose
/// rating opens a store link that is recorded, not launched), and one plain node per screen,
/// named as the controller's fields. The scene has no ad controller, so every ask for an
/// interstitial shows as the screen controller's warning line, whatever the ad networks would do.
/// </summary>
internal sealed class ShellScene : IDisposable
{
    public const string PackageName = "com.mirelune.skins";

    public static readonly string[] ScreenNames =
    [
        "welcomeScreen", "SplashCharacter", "skinPacksScreen", "SkinPacksBlock", "SkinPacksBadge", "startScreen", "RulesScreen",
        "howToPlayScreen", "InstallScreen", "HowToActivateScreen", "downlodingScreen", "RateScreen", "playScreen",
        "SkinDownloadSkin", "characterMain",
    ];

    private readonly Dictionary<string, SceneNode> screens = [];
    private readonly CapturedHost rig;

    public ShellScene(List<ModDataMain>? catalogue = null, string? dataFolder = null)
    {
        rig = new CapturedHost(dataFolder);
        Runtime.Services.Register<IUrlOpener>(new DesktopUrlOpener(Launches));
        Runtime.Services.Register<IContentOpener>(new DesktopContentOpener(Launches));

        var sdk = Runtime.CreateNode("Sdk");
        sdk.AddComponent<AdmobManager>();
        Sdk = sdk.AddComponent<ZelvanSdkManager>();

        var shell = Runtime.CreateNode("UiManager");
        Packs = shell.AddComponent<LoadDataFromServer>();
        Packs.ModsData = catalogue ?? [];
        Ui = shell.AddComponent<UiManager>();
        foreach (var name in ScreenNames)
        {
            screens[name] = Runtime.CreateNode(name);
        }
        Ui.welcomeScreen = this["welcomeScreen"];
        Ui.SplashCharacter = this["SplashCharacter"];
        Ui.skinPacksScreen = this["skinPacksScreen"];
        Ui.SkinPacksObjects = [this["SkinPacksBlock"], this["SkinPacksBadge"]];
        Ui.startScreen = this["startScreen"];
        Ui.RulesScreen = this["RulesScreen"];
        Ui.howToPlayScreen = this["howToPlayScreen"];
        Ui.InstallScreen = this["InstallScreen"];
        Ui.HowToActivateScreen = this["HowToActivateScreen"];
        Ui.downlodingScreen = this["downlodingScreen"];
        Ui.RateScreen = this["RateScreen"];
        Ui.playScreen = this["playScreen"];
        Ui.SkinDownloadSkin = this["SkinDownloadSkin"];
        Ui.characterMain = this["characterMain"];
        Host.Step();
        // The rating then opens the store page, which the recording starter keeps.
        Sdk.crossPromoAssetsRoot = new ZvCrossPromoAssetRoot { AndroidBundleId = PackageName };
    }

    public SteppedHost Host => rig.Host;

    public EngineRuntime Runtime => Host.Runtime;

    public LogCapture Log => rig.Log;

    public UiManager Ui { get; }

    public LoadDataFromServer Packs { get; }

    public ZelvanSdkManager Sdk { get; }

    public RecordingProcessStarter Launches { get; } = new();

    public SceneNode this[string name] => screens[name];

    /// <summary>How many interstitials were asked of the ad controller.</summary>
    public int Interstitials => Log.Messages.Count(IsInterstitial);

    /// <summary>How many times the store page was opened for a rating.</summary>
    public int Ratings => Launches.Targets.Count(t => t.Contains(PackageName, StringComparison.Ordinal));

    public static bool IsInterstitial(string message) => message == "No ad controller in the scene: no interstitial.";

    /// <summary>Shows exactly the named screens; every other screen is hidden.</summary>
    public void ShowOnly(params string[] names)
    {
        foreach (var (name, node) in screens)
        {
            node.SetActive(names.Contains(name));
        }
    }

    /// <summary>The names of the screens whose own flag is set, in the order of <see cref="ScreenNames"/>.</summary>
    public string[] Active() => [.. ScreenNames.Where(n => screens[n].ActiveSelf)];

    public void PressBack()
    {
        Runtime.Input.TapKey(Key.Escape);
        Host.Step();
    }

    public void Dispose() => rig.Dispose();
}
