/*
 * Tests SkinViewerState without the screen: moving the index, deciding which skins are locked, and
 * loading a built-in skin. Textures are blank and matter only for their names, from which the
 * unlock keys are built. xUnit creates the class anew for each case, so each has its own host,
 * disposed at the end.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;
using Mirelune.Skins.Viewer;

namespace Mirelune.Tests.App.Skins.Viewer;

/// <summary>The viewer's rules on their own: a list of named textures, a real preference file, the app's resources.</summary>
public sealed class SkinViewerStateTests : IDisposable
{
    private readonly CapturedHost rig = new();

    private PreferenceStore Preferences => rig.Runtime.Preferences;

    /// <summary>
    /// Index is set as given, even out of range, which lets the tests start from -3 or 42.
    /// </summary>
    private SkinViewerState State(int skins, int index) =>
        new([.. Enumerable.Range(0, skins).Select(i => new Texture(64, 64) { Name = "skin" + i })], Preferences) { Index = index };

    /// <summary>
    /// The wrap is not a remainder: with ten skins, -3 becomes 9 and 42 becomes 0, not 7 and 2. A
    /// step from the last skin counts as taken, and the wrap then turns 10 into 0; with one skin, 0
    /// goes to 1 and back to 0.
    /// </summary>
    [Theory]
    // skins, index, step (+1 forward, -1 back, 0 only the wrap), stepped, index after the step and the wrap
    [InlineData(10, 9, +1, true, 0)]
    [InlineData(10, 10, +1, false, 0)]
    [InlineData(10, 3, +1, true, 4)]
    [InlineData(10, 0, -1, false, 0)]
    [InlineData(10, 5, -1, true, 4)]
    [InlineData(10, -3, 0, false, 9)]
    [InlineData(10, 42, 0, false, 0)]
    [InlineData(1, 0, +1, true, 0)]
    public void Steps_stop_at_the_first_skin_and_the_wrap_turns_past_the_last_into_the_first(int skins, int index, int step, bool stepped, int after)
    {
        var state = State(skins, index);

        var moved = step switch
        {
            > 0 => state.StepForward(),
            < 0 => state.StepBack(),
            _ => false,
        };
        state.Wrap();

        Assert.Equal(stepped, moved);
        Assert.Equal(after, state.Index);
    }

    [Fact]
    public void Only_skins_past_the_free_ones_are_locked_until_their_own_key_holds_a_number_other_than_zero()
    {
        var state = State(5, 3);
        Preferences.SetInt("SkinUnlockedskin2", 0);
        Preferences.SetInt("SkinUnlockedskin3", 7);
        // A key for a free skin is never what unlocks it.
        Preferences.SetInt("SkinUnlockedskin1", 0);

        Assert.Equal([true, true, false, true, false], Enumerable.Range(0, 5).Select(state.IsUnlocked));
        Assert.Equal("SkinUnlockedskin4", state.UnlockKey(4));
        // Skin 3 is shown and its key holds 7, so its reward counts. The key of skin 4 is not the
        // shown one, and at index 5 of 5 no skin is shown to unlock.
        Assert.True(state.RewardUnlocksShown("SkinUnlockedskin3"));
        Assert.False(state.RewardUnlocksShown("SkinUnlockedskin4"));
        Assert.False(State(5, 5).RewardUnlocksShown("SkinUnlockedskin3"));
        Assert.True(State(0, 0).IsEmpty);
        Assert.False(State(5, -1).HasSkinAt(-1));
    }

    [Fact]
    public void A_built_in_skin_comes_with_hard_pixel_edges_and_a_missing_one_is_said_and_gives_nothing()
    {
        var skin = SkinViewerState.LoadBuiltIn(rig.Runtime.Resources, 0);
        var missing = SkinViewerState.LoadBuiltIn(rig.Runtime.Resources, 100_000);

        Assert.Equal(FilterMode.Point, skin!.FilterMode);
        Assert.Null(missing);
        Assert.True(rig.Log.Contains("There is no built-in skin at 'Skins/100000'.", LogLevel.Error));
    }

    public void Dispose() => rig.Dispose();
}
