using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// Puts the scene's colours under one theme. Each brand colour of <see cref="Palette"/> becomes a
/// theme group holding every image and text the screens were drawn with in it; the two brand
/// colours proper (the background and the primary green) go to the theme changer with the camera.
/// Applying the theme once at the end of the build is what colours the scene from then on.
/// </summary>
internal static class SceneThemeBuilder
{
    private static readonly (string About, Color Color)[] Groups =
    [
        ("Screen backgrounds", Palette.Background),
        ("Cards and headers", Palette.Card),
        ("Raised cards and quiet buttons", Palette.CardRaised),
        ("Buttons and badges", Palette.Primary),
        ("Pressed buttons", Palette.PrimaryDark),
        ("Highlights", Palette.Accent),
        ("Titles and labels", Palette.Text),
        ("Body text", Palette.TextMuted),
        ("Warnings", Palette.Danger),
        ("Shades behind dialogs", Palette.Shade),
    ];

    public static void Build(EngineRuntime runtime, Camera camera, SceneNode canvas, LoadDataFromServer packs)
    {
        var images = canvas.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.Sprite is null).ToArray();
        var texts = canvas.GetComponentsInChildren<Text>(includeInactive: true).ToArray();
        var node = runtime.CreateNode("Theme");

        var theme = node.AddComponent<ThemeManager>();
        theme.cam = camera;
        theme.camColor = Palette.Background;
        foreach (var (about, color) in Groups)
        {
            theme.themeData.Add(new ThemeData
            {
                About = about,
                MainPanelColor = color,
                textColor = color,
                allImages = [.. images.Where(i => i.Color == color)],
                allText = [.. texts.Where(t => t.Color == color)],
            });
        }

        var brand = node.AddComponent<ZelvanThemechanger>();
        brand.cam = camera;
        brand.c1 = Palette.Background;
        brand.c2 = Palette.Primary;
        brand.LightImage = [.. images.Where(i => i.Color == Palette.Background)];
        brand.DarkImage = [.. images.Where(i => i.Color == Palette.Primary)];
        packs.sst = brand;

        theme.ChangeTheme();
        brand.ChangeColor();
    }
}
