using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Skins;

namespace Mirelune.Scene;

/// <summary>
/// The welcome screen, where the road starts once the splash is done, and the turning figure
/// that stands on it (<c>SplashCharacter</c>, its own object so the first step can hide it).
/// </summary>
internal static class WelcomeScreenBuilder
{
    /// <summary>The built-in skin the welcome figure wears.</summary>
    private const string FigureSkin = "Skins/0";

    public static SceneNode Build(SceneNode canvas, UiManager ui, LoadDataFromServer packs)
    {
        var screen = UiKit.Panel(canvas, "welcomeScreen", Palette.Background, active: false);
        UiKit.Flow(screen, bottomInset: PageKit.BottomMargin);
        UiKit.Box(screen, "Glow", UiKit.Center, new Vector2(0, 180), new Vector2(820, 820), Palette.Card, 410f);
        UiKit.Label(screen, "Kicker", "WELCOME TO", 44f, UiKit.Top, new Vector2(0, -150), new Vector2(960, 70), bold: true, color: Palette.Accent);
        UiKit.Label(screen, "Title", "Mirelune", 140f, UiKit.Top, new Vector2(0, -220), new Vector2(960, 180), bold: true);
        UiKit.Label(
            screen,
            "Body",
            "Worlds, add-ons and skins for your block game. Download the packs in one go, open them in "
            + "the game with a click, and try skins on a figure you can turn.",
            46f,
            UiKit.Bottom,
            new Vector2(0, 420),
            new Vector2(900, 260),
            TextAlignment.Top,
            color: Palette.TextMuted);

        // The catalogue's pictures are put on the pack cards on the way to them.
        PageKit.NextButton(screen, ui, 7, "Get started", packs.SetImageInApp);

        ui.welcomeScreen = screen;
        ui.SplashCharacter = BuildCharacter(canvas);
        return screen;
    }

    private static SceneNode BuildCharacter(SceneNode canvas)
    {
        var view = new SceneNode("SplashCharacter", canvas);
        view.AddComponent<RectTransform>().Place(UiKit.Center, new Vector2(0, 180), new Vector2(760, 900));
        var camera = view.AddComponent<ModelView>();
        camera.CameraPosition = new Vector3(0f, 4f, 62f);
        camera.CameraTarget = new Vector3(0f, 1f, 0f);

        var skin = canvas.Runtime?.Resources.LoadTexture(FigureSkin);
        var figure = PlayerFigure.Build(view, "Figure", skin is null ? SkinModel.Classic : SkinLayoutRule.ModelOf(skin));
        if (skin is null)
        {
            Log.Warning($"The welcome figure has no skin: '{FigureSkin}' is not among the resources.");
        }
        else
        {
            skin.FilterMode = FilterMode.Point;
            for (var part = 0; part < figure.ChildCount; part++)
            {
                PlayerFigure.SetPartTexture(figure, part, skin);
            }
        }
        figure.AddComponent<Rotate>();
        return view;
    }
}
