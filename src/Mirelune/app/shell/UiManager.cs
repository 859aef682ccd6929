using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Input;
using ZelvanSdk;

/// <summary>
/// The app's one screen controller. Screens are scene objects it shows and hides: buttons call
/// <see cref="OnClickNextButton"/> with a fixed number to go forward, and the back key walks a
/// fixed list of rules every frame. There is no history: the active flags are the whole state.
/// The skin viewer and the pack download live in the other parts of this class.
/// </summary>
public sealed partial class UiManager : Component
{
    private static readonly PerRuntime<UiManager?> InstancePerRuntime = new();

    public static UiManager? instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    public SceneNode? skinPacksScreen;

    /// <summary>Shown and hidden one by one, right after <see cref="skinPacksScreen"/>.</summary>
    public SceneNode[] SkinPacksObjects = [];

    /// <summary>The figure that stands on the welcome screen.</summary>
    public SceneNode? SplashCharacter;
    public SceneNode? startScreen;
    public SceneNode? welcomeScreen;
    public SceneNode? howToPlayScreen;
    public SceneNode? RulesScreen;
    public SceneNode? InstallScreen;
    public SceneNode? HowToActivateScreen;
    public SceneNode? RateScreen;
    public SceneNode? downlodingScreen;
    public SceneNode? playScreen;
    public SceneNode? SkinDownloadSkin;

    /// <summary>The first pack of the catalogue, taken at first run.</summary>
    public ModDataMain? CurrentModsData;
    public int CurrentModIndex;

    /// <summary>The viewer's 3D figure, shown with <see cref="SkinDownloadSkin"/>.</summary>
    public SceneNode? characterMain;

    /// <summary>The data folder, where the packs are stored.</summary>
    public string MobileEnvironmentPath = "";

    protected override void OnCreated()
    {
        instance ??= this;
    }

    protected override void OnFirstRun()
    {
        GetEnvironmentPath();
        CurrentModIndex = 0;
        var catalogue = LoadDataFromServer.Instance?.ModsData;
        if (catalogue is { Count: > 0 })
        {
            CurrentModsData = catalogue[0];
        }
        else
        {
            Log.Warning("The pack catalogue is empty: there is no current pack.");
        }
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            GoBack();
        }
    }

    public void GetEnvironmentPath() => MobileEnvironmentPath = Runtime.Paths.DataFolder;

    /// <summary>One forward step; the number says which, whatever screen is showing.</summary>
    public void OnClickNextButton(int screenNo)
    {
        if (ForwardStep(screenNo) is { } step)
        {
            Run($"Forward step {screenNo}", step);
        }
    }

    private ScreenAction[]? ForwardStep(int screenNo) => screenNo switch
    {
        0 => [Hide(startScreen, nameof(startScreen)), Show(RulesScreen, nameof(RulesScreen)), Call(ShowInterstitial)],
        1 => [Hide(RulesScreen, nameof(RulesScreen)), Show(howToPlayScreen, nameof(howToPlayScreen)), Call(ShowInterstitial)],
        2 => [Hide(howToPlayScreen, nameof(howToPlayScreen)), Show(InstallScreen, nameof(InstallScreen)), Call(ShowInterstitial)],
        3 => [Hide(InstallScreen, nameof(InstallScreen)), Show(HowToActivateScreen, nameof(HowToActivateScreen)), Call(ShowInterstitial)],
        4 =>
        [
            Call(() => StartRoutine(StartLoading())),
            Hide(HowToActivateScreen, nameof(HowToActivateScreen)),
            Show(downlodingScreen, nameof(downlodingScreen)),
            Call(ShowInterstitial),
        ],
        5 => [Hide(RateScreen, nameof(RateScreen)), Show(playScreen, nameof(playScreen)), Call(AskForRating)],
        6 =>
        [
            Call(ShowInterstitial),
            Hide(playScreen, nameof(playScreen)),
            Show(SkinDownloadSkin, nameof(SkinDownloadSkin)),
            Show(characterMain, nameof(characterMain)),
            Call(LoadSkinWithIndex),
        ],
        7 =>
        [
            Hide(welcomeScreen, nameof(welcomeScreen)),
            Hide(SplashCharacter, nameof(SplashCharacter)),
            .. SkinPacks(active: true),
            Call(ShowInterstitial),
        ],
        8 => [.. SkinPacks(active: false), Show(startScreen, nameof(startScreen)), Call(ShowInterstitial)],
        _ => null,
    };

    /// <summary>The back key: the first rule whose screen is active runs, and only that one.</summary>
    private void GoBack()
    {
        foreach (var (screen, actions) in BackRules())
        {
            if (screen is { ActiveSelf: true })
            {
                Run($"Back from '{screen.Name}'", actions);
                return;
            }
        }
    }

    private (SceneNode? Screen, ScreenAction[] Actions)[] BackRules() =>
    [
        (SkinDownloadSkin, [Hide(SkinDownloadSkin, nameof(SkinDownloadSkin)), Show(playScreen, nameof(playScreen)), Hide(characterMain, nameof(characterMain))]),
        (playScreen, [Show(RateScreen, nameof(RateScreen)), Hide(playScreen, nameof(playScreen)), Hide(characterMain, nameof(characterMain))]),
        (RateScreen, [Show(InstallScreen, nameof(InstallScreen)), Hide(RateScreen, nameof(RateScreen))]),
        (HowToActivateScreen, [Show(InstallScreen, nameof(InstallScreen)), Hide(HowToActivateScreen, nameof(HowToActivateScreen))]),
        (InstallScreen, [Show(howToPlayScreen, nameof(howToPlayScreen)), Hide(InstallScreen, nameof(InstallScreen))]),
        (howToPlayScreen, [Show(startScreen, nameof(startScreen)), Hide(howToPlayScreen, nameof(howToPlayScreen))]),
        (RulesScreen, [Show(startScreen, nameof(startScreen)), Hide(RulesScreen, nameof(RulesScreen))]),
        (startScreen, [.. SkinPacks(active: true), Hide(startScreen, nameof(startScreen))]),
    ];

    private IEnumerable<ScreenAction> SkinPacks(bool active)
    {
        yield return new ScreenAction(skinPacksScreen, nameof(skinPacksScreen), active, null);
        for (var i = 0; i < SkinPacksObjects.Length; i++)
        {
            yield return new ScreenAction(SkinPacksObjects[i], $"{nameof(SkinPacksObjects)}[{i}]", active, null);
        }
    }

    /// <summary>
    /// Runs a step's actions in order. A step that names an object the scene did not set does
    /// nothing at all, so no screen is hidden without its successor being shown.
    /// </summary>
    private static void Run(string what, ScreenAction[] actions)
    {
        foreach (var action in actions)
        {
            if (action.Call is null && action.Node is null)
            {
                Log.Error($"{what} needs '{action.Name}', which the scene does not set; nothing changed.");
                return;
            }
        }
        foreach (var action in actions)
        {
            if (action.Call is { } call)
            {
                call();
            }
            else
            {
                action.Node!.SetActive(action.Active);
            }
        }
    }

    private static ScreenAction Show(SceneNode? node, string name) => new(node, name, true, null);

    private static ScreenAction Hide(SceneNode? node, string name) => new(node, name, false, null);

    private static ScreenAction Call(Action call) => new(null, "", false, call);

    private static void ShowInterstitial()
    {
        if (ZelvanAd.Instance is { } ads)
        {
            ads.ShowInterstitial();
        }
        else
        {
            Log.Warning("No ad controller in the scene: no interstitial.");
        }
    }

    private static void AskForRating()
    {
        if (ZelvanSdkManager.Instance is { } sdk)
        {
            sdk.Rate();
        }
        else
        {
            Log.Warning("No configuration service in the scene: no rating asked for.");
        }
    }

    /// <summary>One action of a step: set an object's active flag, or call something.</summary>
    private readonly record struct ScreenAction(SceneNode? Node, string Name, bool Active, Action? Call);
}
