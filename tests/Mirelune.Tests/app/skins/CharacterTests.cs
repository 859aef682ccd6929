/*
 * Checks which of its three figures a Character shows for a skin, and which skin it keeps, for
 * textures handed in and for numbered resources. Each test adds characters to its own SkinScene
 * and steps the host once, which runs the first load of the default skin, before it calls a
 * loader. The results are read from two places that can differ: the figure and texture on show,
 * and the kept texture in skin and skin2.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Skins;

namespace Mirelune.Tests.App.Skins;

/// <summary>The layout rule and the resource loaders of `Character`.</summary>
public sealed class CharacterTests
{
    /// <summary>
    /// The rows pin both branches of the rule. A height other than 64 gives player64x32, even for
    /// 128x128; at height 64 the alpha of one test pixel decides, where 0 means playerSlim and as
    /// little as 1 means player64x64.
    /// </summary>
    public static TheoryData<string, int, int, byte, string> Layouts => new()
    {
        { "64x32", 64, 32, 255, "player64x32" },
        { "128x128, not 64 high", 128, 128, 255, "player64x32" },
        { "64x64, test pixel clear", 64, 64, 0, "playerSlim" },
        { "64x64, test pixel alpha 1/255", 64, 64, 1, "player64x64" },
        { "64x64, opaque", 64, 64, 255, "player64x64" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_rule_shows_exactly_the_matching_figure_with_the_skin_on_every_part(string what, int width, int height, byte alpha, string expected)
    {
        using var scene = new SkinScene();
        var character = scene.AddCharacter();
        scene.Host.Step();
        var skin = TestSkins.Filled(width, height, new Color32(10, 200, 30));
        // A 64x32 skin has no row 44, and the 128x128 one is decided by its height, so the test
        // pixel is written for the 64-high rows alone.
        if (height == 64)
        {
            skin.SetPixel(50, 44, new Color32(10, 200, 30, alpha));
        }

        character.LoadSkinDirect(skin);

        var shown = SkinScene.Showing(character).Figure;
        Assert.True(shown == expected, $"{what}: shows {shown}, expected {expected}");
        var figure = new[] { character.player64x32, character.player64x64, character.playerSlim }.Single(f => f!.Name == expected)!;
        // Children 0 to 5 are the body parts. Inactive renderers are included, so a part that is
        // hidden now cannot keep an old skin and show it later.
        for (var part = 0; part < 6; part++)
        {
            foreach (var renderer in figure.GetChild(part).GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                Assert.Same(skin, renderer.DrawMaterial!.MainTexture);
            }
        }
        Assert.Same(skin, character.skin);
        Assert.Same(skin, character.skin2);
    }

    [Fact]
    public void First_run_shows_the_default_resource_skin_with_point_filtering()
    {
        using var scene = new SkinScene();
        var character = scene.AddCharacter();
        // Has to be set before the first step, as that frame loads the default skin.
        character.dummySkinIndex = 1;
        scene.Host.Step();

        Assert.True(character.isSkinLoaded);
        Assert.Equal("1", character.skin!.Name);
        Assert.Same(character.skin, character.skin2);
        Assert.Equal(FilterMode.Point, character.skin.FilterMode);
        // The expected figure is worked out from the loaded texture, so the test holds whether
        // resource 1 has the slim or the classic layout.
        Assert.Equal(SkinLayoutRule.ModelOf(character.skin) == SkinModel.Slim ? "playerSlim" : "player64x64", SkinScene.Showing(character).Figure);
        Assert.Contains("Load skin", scene.Log.Messages);
        // The path is logged at error level although the load succeeded, so an error line with a
        // path is no sign of failure here.
        Assert.True(scene.Log.Contains("Skins/1", LogLevel.Error));
    }

    [Fact]
    public void Numbered_loads_read_that_resource_path()
    {
        using var scene = new SkinScene();
        var character = scene.AddCharacter();
        scene.Host.Step();

        character.SetSkinOnclick(7);
        Assert.Equal("7", character.skin!.Name);
        Assert.True(scene.Log.Contains("Skins/7", LogLevel.Error));

        // The name picks the resource and the number is just stored: skin 11 is loaded while
        // currentskinIndex becomes 42.
        character.LoadSkinResource("11", 42);
        Assert.Equal(42, character.currentskinIndex);
        Assert.Equal("player64x32", SkinScene.Showing(character).Figure); // skin 11 is a 64x32 one
    }

    [Fact]
    public void Missing_resource_logs_and_empties_the_skin_but_keeps_the_figure()
    {
        using var scene = new SkinScene();
        var character = scene.AddCharacter();
        scene.Host.Step();
        var before = SkinScene.Showing(character);

        character.SetSkinOnclick(999);

        Assert.True(scene.Log.Contains("Skins/999", LogLevel.Error));
        Assert.True(scene.Log.Contains("skin is null", LogLevel.Error));
        Assert.Null(character.skin);
        Assert.Null(character.skin2);
        // The flag is true with no skin kept, so it cannot stand in for a null check on skin.
        Assert.True(character.isSkinLoaded);
        Assert.Equal(before, SkinScene.Showing(character));
    }

    [Fact]
    public void Showing_without_keeping_leaves_the_skin_that_an_export_saves()
    {
        using var scene = new SkinScene();
        var character = scene.AddCharacter();
        scene.Host.Step();
        var kept = character.skin;
        var shown = TestSkins.Filled(64, 32, new Color32(1, 2, 3));

        // LoadSkin changes what the figure wears and nothing else; skin still holds the texture
        // from the first load.
        character.LoadSkin(shown);

        Assert.Same(kept, character.skin);
        Assert.Equal(("player64x32", shown), SkinScene.Showing(character));
        Assert.Equal("", character.ServerSkinName);

        // The reverse case: null empties the kept skin, while the figure goes on wearing the last
        // texture it was given.
        character.LoadSkinDirect(null);
        Assert.Null(character.skin);
        Assert.Equal(("player64x32", shown), SkinScene.Showing(character));
    }

    [Fact]
    public void Previews_side_by_side_keep_their_own_skins()
    {
        using var scene = new SkinScene();
        var first = scene.AddCharacter("First");
        var second = scene.AddCharacter("Second");
        scene.Host.Step();
        // Both skins have the same layout, so both characters show the same kind of figure, and a
        // material shared between them would give both the blue texture.
        var red = TestSkins.WithTestPixelAlpha(255);
        var blue = TestSkins.WithTestPixelAlpha(255);

        first.LoadSkinDirect(red);
        second.LoadSkinDirect(blue);

        Assert.Same(red, SkinScene.Showing(first).Head);
        Assert.Same(blue, SkinScene.Showing(second).Head);
    }

    [Fact]
    public void Registering_a_click_stores_the_skin_without_showing_it_and_rotation_resets_to_the_default()
    {
        using var scene = new SkinScene();
        var character = scene.AddCharacter();
        scene.Host.Step();
        var before = SkinScene.Showing(character);
        var skin = TestSkins.Filled(64, 32, new Color32(9, 9, 9));
        Character.Clicked callback = (_, _) => { };

        // A 64x32 skin would put another texture on show if it were displayed, so the unchanged
        // pair below proves that it was only stored.
        character.RegisterClickedEvent(callback, skin, 5);
        character.defaultRotation = 90f;
        character.ResetDefaultRotation();

        Assert.Same(skin, character.skin);
        Assert.Equal((callback, 5), character.Registration);
        Assert.Equal(before, SkinScene.Showing(character));
        Assert.Equal(90f, character.Transform.WorldEulerAngles.Y, 3);
    }
}
