/*
 * Drives `UiManager` as its buttons would and checks which figure and skin are shown, the lock
 * display and the number of interstitials asked for. Most tests set `currentSkinIndex`, call
 * `LoadSkinWithIndex` and then step or unlock. Unlocks live in the preferences under
 * "SkinUnlocked" plus the texture name. After storing a key, a test has to load the skin again or
 * announce the key before it expects the lock to change.
 */
using Mirelune.Engine;
using Mirelune.Skins;
using Mirelune.Engine.Graphics;

namespace Mirelune.Tests.App.Skins;

/// <summary>The skin viewer of `UiManager`: stepping through the built-in skins, the lock and the unlock.</summary>
public sealed class SkinViewerTests
{
    /// <summary>
    /// The host steps one frame before the test touches the viewer. The caller owns the returned
    /// scene and must dispose it, which the tests do through `using var _`.
    /// </summary>
    private static (SkinScene Scene, UiManager Ui) Viewer(int skins)
    {
        var scene = new SkinScene();
        var ui = scene.AddViewer(scene.BuiltInSkins(skins));
        scene.Host.Step();
        return (scene, ui);
    }

    /// <summary>
    /// The four signs must agree: the lock image and unlock button appear together, and the
    /// download button takes their place when the skin is free.
    /// </summary>
    private static void AssertLock(UiManager ui, bool locked)
    {
        Assert.Equal(locked, ui.isSkinLocked);
        Assert.Equal(locked, ui.lockImage!.ActiveSelf);
        Assert.Equal(!locked, ui.downloadButton!.ActiveSelf);
        Assert.Equal(locked, ui.UnlockButton!.ActiveSelf);
    }

    /// <summary>
    /// `Single` throws unless exactly one figure is active, so each call also proves that the other
    /// two are hidden. The name is read from the texture on the figure's first part.
    /// </summary>
    private static string? Shown(UiManager ui) =>
        new[] { ui.player64x32, ui.player64x64, ui.playerSlim }.Single(f => f!.ActiveSelf)!.GetChild(0).GetComponent<MeshRenderer>()!.DrawMaterial!.MainTexture?.Name;

    [Fact]
    public void Next_on_the_last_skin_wraps_to_the_first_unlocked_and_asks_for_an_interstitial()
    {
        var (scene, ui) = Viewer(10);
        using var _ = scene;
        scene.Runtime.Preferences.SetInt("SkinUnlocked9", 1);
        ui.currentSkinIndex = 9;
        ui.LoadSkinWithIndex();
        // Counted after the load, so that the comparison below covers the step alone.
        var asked = scene.Interstitials;

        ui.NextSkinLoad();

        Assert.Equal(0, ui.currentSkinIndex);
        Assert.Equal("0", Shown(ui));
        Assert.Same(ui.playerSkin, ui.currentSkin);
        Assert.Equal(FilterMode.Point, ui.playerSkin!.FilterMode);
        AssertLock(ui, locked: false);
        Assert.Equal(asked + 1, scene.Interstitials);
    }

    /// <summary>
    /// Stepping back does not wrap as stepping forward does: index 0 stays 0, and no interstitial
    /// is asked for.
    /// </summary>
    [Fact]
    public void Previous_on_the_first_skin_does_nothing()
    {
        var (scene, ui) = Viewer(10);
        using var _ = scene;
        ui.LoadSkinWithIndex();
        var asked = scene.Interstitials;

        ui.PreviousSkinLoad();

        Assert.Equal(0, ui.currentSkinIndex);
        Assert.Equal(asked, scene.Interstitials);
    }

    [Fact]
    public void Stepping_shows_each_skin_on_the_figure_its_layout_needs()
    {
        var (scene, ui) = Viewer(10);
        using var _ = scene;
        ui.LoadSkinWithIndex();
        var figures = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Noted before each step, so the list covers skins 0, 1 and 2. The loop ends on index
            // 3, and the step back returns to 2.
            figures.Add(new[] { ui.player64x32, ui.player64x64, ui.playerSlim }.Single(f => f!.ActiveSelf)!.Name);
            ui.NextSkinLoad();
        }
        ui.PreviousSkinLoad();

        Assert.Equal(["player64x64", "playerSlim", "player64x32"], figures);
        Assert.Equal(2, ui.currentSkinIndex);
        Assert.Equal("2", Shown(ui));
    }

    [Fact]
    public void Only_the_first_two_skins_are_free_and_a_stored_key_unlocks_the_others()
    {
        var (scene, ui) = Viewer(10);
        using var _ = scene;

        ui.currentSkinIndex = 1;
        ui.LoadSkinWithIndex();
        AssertLock(ui, locked: false);

        ui.NextSkinLoad();
        AssertLock(ui, locked: true);
        Assert.Equal("2", Shown(ui)); // a locked skin still shows in full

        scene.Runtime.Preferences.SetInt("SkinUnlocked2", 1);
        // Going to skin 1 and back loads skin 2 afresh, now with its key stored.
        ui.PreviousSkinLoad();
        ui.NextSkinLoad();
        AssertLock(ui, locked: false);
    }

    [Fact]
    public void The_unlock_key_is_the_prefix_followed_directly_by_the_texture_name()
    {
        using var scene = new SkinScene();
        // The fourth texture is called "abc" so that its name differs from its index; with equal
        // ones the test could not tell which of the two the key uses.
        var skins = Enumerable.Range(0, 4).Select(i => TestSkins.Filled(64, 64, Color32.White, i == 3 ? "abc" : $"s{i}")).ToArray();
        var ui = scene.AddViewer(skins);
        scene.Host.Step();
        ui.currentSkinIndex = 3;
        ui.LoadSkinWithIndex();
        AssertLock(ui, locked: true);

        // Two near misses, one with a space after the prefix and one with the index in place of
        // the name. Neither may lift the lock.
        scene.Runtime.Preferences.SetInt("SkinUnlocked abc", 1);
        scene.Runtime.Preferences.SetInt("SkinUnlocked3", 1);
        ui.LoadSkinWithIndex();
        AssertLock(ui, locked: true);

        scene.Runtime.Preferences.SetInt("SkinUnlockedabc", 1);
        ui.LoadSkinWithIndex();
        AssertLock(ui, locked: false);
    }

    [Fact]
    public void A_rewarded_video_watched_to_its_end_unlocks_the_shown_skin_at_once()
    {
        using var scene = new SkinScene();
        var skins = Enumerable.Range(0, 4).Select(i => TestSkins.Filled(64, 64, Color32.White, i == 3 ? "abc" : $"s{i}")).ToArray();
        var ui = scene.AddViewer(skins);
        scene.Host.Step();
        ui.currentSkinIndex = 3;
        ui.LoadSkinWithIndex();
        var ads = ZelvanSdk.ZelvanAd.Instance!;

        // The order matters: the ad is opened for the shown skin, the reward is recorded as
        // earned, and then it is handed out. No load follows, so the lock must react to the reward
        // itself.
        ui.ShowrewardAd();
        ads.RecordEarnedReward();
        ads.GiveRewardToUser();

        Assert.Equal(1, scene.Runtime.Preferences.GetInt("SkinUnlockedabc"));
        AssertLock(ui, locked: false);
    }

    [Fact]
    public void A_granted_reward_for_the_shown_skin_lifts_the_lock_at_once()
    {
        var (scene, ui) = Viewer(10);
        using var _ = scene;
        ui.currentSkinIndex = 4;
        ui.LoadSkinWithIndex();
        var asked = scene.Interstitials;

        // An announcement counts only if it names the shown skin and the key is stored. Skin 5's
        // key fails the first condition, and skin 4's fails the second until it is written below.
        SkinUnlocks.Announce("SkinUnlocked5");
        AssertLock(ui, locked: true);
        SkinUnlocks.Announce("SkinUnlocked4"); // raised, but nothing was stored under the key
        AssertLock(ui, locked: true);

        scene.Runtime.Preferences.SetInt("SkinUnlocked4", 1);
        SkinUnlocks.Announce("SkinUnlocked4");

        AssertLock(ui, locked: false);
        // The index and the interstitial count stay as they were, so the lock was lifted without
        // stepping to another skin.
        Assert.Equal(4, ui.currentSkinIndex);
        Assert.Equal(asked, scene.Interstitials);
    }

    [Fact]
    public void A_missing_built_in_skin_keeps_the_figure_and_asks_for_no_interstitial()
    {
        using var scene = new SkinScene();
        var builtIn = Mirelune.Scene.SkinViewerScreenBuilder.LoadBuiltInSkins(scene.Runtime.Resources);
        Assert.True(builtIn.Length >= 12);
        // With N built-in skins, "extra" sits at index N, so a step from N - 1 lands on it.
        var ui = scene.AddViewer([.. builtIn, TestSkins.Filled(64, 64, Color32.White, "extra")]);
        scene.Host.Step();
        ui.currentSkinIndex = builtIn.Length - 1;
        ui.LoadSkinWithIndex();
        var asked = scene.Interstitials;

        ui.NextSkinLoad(); // the last name in the list has no texture in the resources

        Assert.Null(ui.playerSkin);
        Assert.Null(ui.currentSkin);
        // Both skin fields are null, yet the figure still wears the skin before. With 12 built-in
        // skins it would show "11".
        Assert.Equal((builtIn.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(ui));
        Assert.Equal(asked, scene.Interstitials);
    }
}
