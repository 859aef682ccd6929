/*
 * Checks which screens UiManager shows after a forward step or the back key, and which ads or
 * ratings it asks for. A test makes a ShellScene, sets the starting screens with ShowOnly, acts
 * through OnClickNextButton or PressBack, and compares Active() with the expected names. Tables
 * hold the forward steps and the back rules. Other tests cover odd input, the order of log lines
 * and what the controller takes over at startup.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Input;

namespace Mirelune.Tests.App.Shell;

/// <summary>The forward buttons and the back key, against the screens' own active flags.</summary>
public sealed class ScreenFlowTests
{
    /// <summary>
    /// The columns are the step, the screens before, the screens after, and the number of
    /// interstitials and of ratings asked for. Step 5 is the one row with a rating in place of an
    /// ad. Names are compared in sequence, so a row with several screens must list them in the
    /// order Active() returns.
    /// </summary>
    public static TheoryData<int, string[], string[], int, int> ForwardSteps => new()
    {
        { 0, ["startScreen"], ["RulesScreen"], 1, 0 },
        { 1, ["RulesScreen"], ["howToPlayScreen"], 1, 0 },
        { 2, ["howToPlayScreen"], ["InstallScreen"], 1, 0 },
        { 3, ["InstallScreen"], ["HowToActivateScreen"], 1, 0 },
        { 4, ["HowToActivateScreen"], ["downlodingScreen"], 1, 0 },
        { 5, ["RateScreen"], ["playScreen"], 0, 1 },
        { 6, ["playScreen"], ["SkinDownloadSkin", "characterMain"], 1, 0 },
        { 7, ["welcomeScreen", "SplashCharacter"], ["skinPacksScreen", "SkinPacksBlock", "SkinPacksBadge"], 1, 0 },
        { 8, ["skinPacksScreen", "SkinPacksBlock", "SkinPacksBadge"], ["startScreen"], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(ForwardSteps))]
    public void Each_forward_step_switches_its_screens_and_asks_for_its_ad_or_rating(int step, string[] from, string[] to, int interstitials, int ratings)
    {
        using var scene = new ShellScene();
        scene.ShowOnly(from);

        scene.Ui.OnClickNextButton(step);

        Assert.Equal(to, scene.Active());
        Assert.Equal(interstitials, scene.Interstitials);
        Assert.Equal(ratings, scene.Ratings);
    }

    [Fact]
    public void A_step_does_not_look_at_which_screen_is_showing()
    {
        using var scene = new ShellScene();
        scene.ShowOnly("welcomeScreen");

        // Step 1 hides RulesScreen and shows howToPlayScreen. It does not hide welcomeScreen, so
        // both end up showing.
        scene.Ui.OnClickNextButton(1);

        Assert.Equal(["welcomeScreen", "howToPlayScreen"], scene.Active());
    }

    /// <summary>
    /// The known steps are 0 to 8, so 9 and -1 lie just outside either end.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unknown_step_changes_nothing_and_asks_for_no_ad(int step)
    {
        using var scene = new ShellScene();
        scene.ShowOnly("InstallScreen");

        scene.Ui.OnClickNextButton(step);

        Assert.Equal(["InstallScreen"], scene.Active());
        Assert.Equal(0, scene.Interstitials);
    }

    [Fact]
    public void Step_6_asks_for_the_interstitial_before_any_screen_changes()
    {
        using var scene = new ShellScene();
        scene.ShowOnly("playScreen");
        scene["playScreen"].AddComponent<DisableRecorder>();
        scene.Host.Step();

        scene.Ui.OnClickNextButton(6);

        var lines = scene.Log.Messages.ToList();
        var ad = lines.FindIndex(ShellScene.IsInterstitial);
        var hidden = lines.IndexOf(DisableRecorder.Line);
        // Both searches give -1 when the line is missing. The first condition rules that out for
        // the ad, and the second then fails for a missing hide line too, as -1 is never greater
        // than a valid index.
        Assert.True(ad >= 0 && hidden > ad, $"interstitial at line {ad}, play screen hidden at line {hidden}");
    }

    [Fact]
    public void Step_4_starts_a_new_download_each_time_it_is_reached()
    {
        using var scene = new ShellScene();
        scene.Ui.OnClickNextButton(4);
        scene.Host.RunFor(0.6);
        // Reached again 0.6 s later without leaving the download screen, the step must log a
        // second start and not be ignored as a repeat.
        scene.Ui.OnClickNextButton(4);

        Assert.Equal(2, scene.Log.Count("StartLoading"));
    }

    [Fact]
    public void A_step_that_names_a_screen_the_scene_did_not_set_changes_nothing()
    {
        using var scene = new ShellScene();
        scene.ShowOnly("startScreen");
        // With its target missing, the step must stop before it hides startScreen or asks for the
        // ad. Otherwise the user would be left with no screen at all.
        scene.Ui.RulesScreen = null;

        scene.Ui.OnClickNextButton(0);

        Assert.Equal(["startScreen"], scene.Active());
        Assert.Equal(0, scene.Interstitials);
        Assert.True(scene.Log.ContainsStart("Forward step 0 needs 'RulesScreen'", LogLevel.Error));
    }

    /// <summary>
    /// Each row gives the screens before and after. The second row shows the priority: playScreen
    /// and the skin viewer are both active, the viewer's rule wins, and playScreen stays. In the
    /// third the viewer is not showing, so playScreen's own rule runs and characterMain goes with
    /// it. The last three rows have no rule and stay as they are.
    /// </summary>
    public static TheoryData<string[], string[]> BackRules => new()
    {
        { ["SkinDownloadSkin", "characterMain"], ["playScreen"] },
        { ["playScreen", "SkinDownloadSkin", "characterMain"], ["playScreen"] },
        { ["playScreen", "characterMain"], ["RateScreen"] },
        { ["RateScreen"], ["InstallScreen"] },
        { ["HowToActivateScreen"], ["InstallScreen"] },
        { ["InstallScreen"], ["howToPlayScreen"] },
        { ["howToPlayScreen"], ["startScreen"] },
        { ["RulesScreen"], ["startScreen"] },
        { ["startScreen"], ["skinPacksScreen", "SkinPacksBlock", "SkinPacksBadge"] },
        { ["welcomeScreen", "SplashCharacter"], ["welcomeScreen", "SplashCharacter"] },
        { ["skinPacksScreen", "SkinPacksBlock", "SkinPacksBadge"], ["skinPacksScreen", "SkinPacksBlock", "SkinPacksBadge"] },
        { ["downlodingScreen"], ["downlodingScreen"] },
    };

    [Theory]
    [MemberData(nameof(BackRules))]
    public void The_back_key_runs_the_first_rule_whose_screen_is_active_and_asks_for_no_ad(string[] before, string[] after)
    {
        using var scene = new ShellScene();
        scene.ShowOnly(before);

        scene.PressBack();

        Assert.Equal(after, scene.Active());
        Assert.Equal(0, scene.Interstitials);
    }

    [Fact]
    public void Holding_the_back_key_steps_once()
    {
        using var scene = new ShellScene();
        scene.ShowOnly("InstallScreen");

        scene.Runtime.Input.PressKey(Key.Escape);
        // If the key acted on every frame it is held, ten frames would run on from InstallScreen
        // through howToPlayScreen and startScreen to the skin packs.
        scene.Host.Step(10);
        scene.Runtime.Input.ReleaseKey(Key.Escape);
        scene.Host.Step();

        Assert.Equal(["howToPlayScreen"], scene.Active());
    }

    [Fact]
    public void The_first_run_takes_the_data_folder_and_the_first_pack()
    {
        List<ModDataMain> catalogue = [new() { ItemData = new ItemClassRoot { ItemId = "first" } }, new()];
        using var scene = new ShellScene(catalogue);

        Assert.Equal(scene.Host.DataFolder, scene.Ui.MobileEnvironmentPath);
        Assert.Equal(0, scene.Ui.CurrentModIndex);
        // The same object is expected, not an equal copy, so a later change to the catalogue entry
        // shows here too.
        Assert.Same(catalogue[0], scene.Ui.CurrentModsData);
        Assert.Same(scene.Ui, UiManager.instance);
    }

    [Fact]
    public void With_an_empty_catalogue_there_is_no_current_pack_but_the_path_is_taken()
    {
        // An empty list must give null and not fail on the first element, and the data folder must
        // still be set.
        using var scene = new ShellScene([]);

        Assert.Null(scene.Ui.CurrentModsData);
        Assert.Equal(scene.Host.DataFolder, scene.Ui.MobileEnvironmentPath);
    }

    [Fact]
    public void A_second_screen_controller_leaves_the_first_one_reachable()
    {
        using var scene = new ShellScene();
        var first = UiManager.instance;

        scene.Runtime.CreateNode("Another").AddComponent<UiManager>();
        // Gives the second controller a frame to start up, when it could replace the static
        // instance.
        scene.Host.Step();

        Assert.Same(first, UiManager.instance);
    }

    /// <summary>Writes a line when its node is hidden, so the order against other lines shows.</summary>
    private sealed class DisableRecorder : Component
    {
        /// <summary>
        /// Step 6's test looks for this exact text in the log, so the constant is shared by the
        /// writer and the search.
        /// </summary>
        public const string Line = "screen hidden";

        protected override void OnDisabled() => Log.Info(Line);
    }
}
