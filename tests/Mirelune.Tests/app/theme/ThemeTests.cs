/*
 * Covers two ways of recolouring the interface: `ZelvanThemechanger.ChangeColor`, with one light
 * and one dark colour, and `ThemeManager.ChangeTheme`, with a list of groups. Both paint their
 * lists in order and the camera last, so a later entry wins over an earlier one. An absent image
 * or text ends the pass and leaves all that follows, the camera included, as it was. The tests
 * start elements off in `Old`, which therefore marks whatever was not reached.
 */
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Tests.App.Theme;

/// <summary>The brand colours and the theme groups: order of application, shared elements and gaps in the lists.</summary>
public sealed class ThemeTests : IDisposable
{
    /// <summary>
    /// Must differ from `Light` and `Dark`, or an untouched element could not be told from a
    /// painted one.
    /// </summary>
    private static readonly Color Old = Color.FromRgb(1, 2, 3);
    private static readonly Color Light = Color.FromRgb(240, 240, 230);
    private static readonly Color Dark = Color.FromRgb(20, 30, 40);

    private readonly SteppedHost host;
    private readonly Camera camera;

    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees the camera or nodes of another.
    /// </summary>
    public ThemeTests()
    {
        host = new SteppedHost();
        camera = host.Runtime.CreateNode("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Old;
    }

    [Fact]
    public void ChangeColor_paints_light_then_dark_so_an_image_in_both_ends_dark_and_the_camera_takes_colour_1()
    {
        var shared = NewImage();
        var light = NewImage();
        var changer = Changer();
        changer.LightImage = [light, shared];
        changer.DarkImage = [shared];

        changer.ChangeColor();
        // The second pass must end in the same colours: `shared` turns light again on the way,
        // then dark.
        changer.ChangeColor();

        Assert.Equal(Light, light.Color);
        Assert.Equal(Dark, shared.Color);
        Assert.Equal(Light, camera.BackgroundColor);
    }

    [Fact]
    public void ChangeColor_skips_a_destroyed_sprite_and_colours_those_around_it()
    {
        var texture = new Texture(2, 2);
        Sprite[] sprites = [new(texture), new(texture), new(texture)];
        sprites[1].Destroy();
        var changer = Changer();
        // Holds both kinds of gap, a destroyed sprite and a null. Unlike an absent image, neither
        // stops the pass, so the last sprite is still tinted.
        changer.DarkSprite = [sprites[0], sprites[1], null, sprites[2]];

        changer.ChangeColor();

        Assert.Equal(Dark, sprites[0].Tint);
        // White is the tint the sprite had from the start, so the destroyed one was left alone.
        Assert.Equal(Color.White, sprites[1].Tint);
        Assert.Equal(Dark, sprites[2].Tint);
    }

    [Fact]
    public void With_empty_lists_only_the_camera_changes()
    {
        Changer().ChangeColor();
        Assert.Equal(Light, camera.BackgroundColor);

        var manager = Manager();
        manager.ChangeTheme();
        // The changer has just made the camera light, so dark can only come from the manager's
        // `camColor`.
        Assert.Equal(Dark, camera.BackgroundColor);
    }

    [Fact]
    public void An_absent_image_stops_ChangeColor_there_and_the_camera_keeps_its_colour()
    {
        var before = NewImage();
        var after = NewImage();
        var changer = Changer();
        changer.LightImage = [before, null, after];

        // Capturing starts before the call, because the failure reaches the test as a logged error
        // and not as an exception.
        using var log = Log.Capture();
        changer.ChangeColor();

        // What was painted before the gap stays painted; nothing is rolled back.
        Assert.Equal(Light, before.Color);
        Assert.Equal(Old, after.Color);
        Assert.Equal(Old, camera.BackgroundColor);
        Assert.True(log.ContainsStart("ZelvanThemechanger on 'Theme': LightImage[1] is not set", LogLevel.Error));
    }

    [Fact]
    public void ChangeTheme_applies_the_groups_in_order_so_the_later_group_wins()
    {
        var image = NewImage();
        var text = host.Runtime.CreateNode("Text").AddComponent<Text>();
        var red = Color.FromRgb(200, 0, 0);
        var blue = Color.FromRgb(0, 0, 200);
        var manager = Manager();
        // Both groups hold the same image and text, so the final colours show which group ran
        // last: blue and `Light` from the second, not red from the first.
        manager.themeData =
        [
            new ThemeData { About = "first", MainPanelColor = red, textColor = red, allImages = [image], allText = [text] },
            new ThemeData { About = "second", MainPanelColor = blue, textColor = Light, allImages = [image], allText = [text] },
        ];

        manager.ChangeTheme();

        Assert.Equal(blue, image.Color);
        Assert.Equal(Light, text.Color);
        Assert.Equal(Dark, camera.BackgroundColor);
    }

    [Fact]
    public void An_absent_text_stops_ChangeTheme_after_the_elements_before_it()
    {
        var painted = NewImage();
        var untouched = NewImage();
        var manager = Manager();
        // Within a group the images come before the texts, so `painted` is done when the null text
        // is met. The second group has no gap of its own and stays unpainted only because the
        // whole pass ends.
        manager.themeData =
        [
            new ThemeData { MainPanelColor = Light, allImages = [painted], allText = [null] },
            new ThemeData { MainPanelColor = Light, allImages = [untouched] },
        ];

        manager.ChangeTheme();

        Assert.Equal(Light, painted.Color);
        Assert.Equal(Old, untouched.Color);
        Assert.Equal(Old, camera.BackgroundColor);
    }

    private Image NewImage()
    {
        var image = host.Runtime.CreateNode("Image").AddComponent<Image>();
        image.Color = Old;
        return image;
    }

    /// <summary>
    /// The lists are left for the test to fill. The node's name, "Theme", is part of the logged
    /// error that one test looks for.
    /// </summary>
    private ZelvanThemechanger Changer()
    {
        var changer = host.Runtime.CreateNode("Theme").AddComponent<ZelvanThemechanger>();
        changer.cam = camera;
        changer.c1 = Light;
        changer.c2 = Dark;
        return changer;
    }

    /// <summary>
    /// `camColor` is dark where the changer gives the camera its light `c1`, so a test that uses
    /// both can tell their effects apart.
    /// </summary>
    private ThemeManager Manager()
    {
        var manager = host.Runtime.CreateNode("Theme").AddComponent<ThemeManager>();
        manager.cam = camera;
        manager.camColor = Dark;
        return manager;
    }

    /// <summary>
    /// xUnit calls this after each test, which ends the host that the constructor started.
    /// </summary>
    public void Dispose() => host.Dispose();
}
