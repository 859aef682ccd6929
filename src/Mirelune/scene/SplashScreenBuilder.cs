/*
 * Builds the splash page and leaves its running to SplashLoader, which receives the start button,
 * the loading group and the bar. Build makes those three before the loader is wired to them, and
 * the caller's action is run by a click on the start button. BuildEmblem only adds decoration and
 * hands nothing back.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>The first screen: the name, a block emblem, a filling bar, then the start button.</summary>
internal static class SplashScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, Action onStart)
    {
        var screen = UiKit.Panel(canvas, "SplashScreen", Palette.Background);
        UiKit.Flow(screen);
        BuildEmblem(screen);
        UiKit.Label(screen, "AppName", "Mirelune", 150f, UiKit.Center, new Vector2(0, 60), new Vector2(1000, 190), bold: true);
        UiKit.Label(screen, "Tagline", "Skins, worlds and add-ons for your block game", 46f, UiKit.Center, new Vector2(0, -70), new Vector2(900, 120), color: Palette.TextMuted);

        // The bar and its text share one group, so a single switch shows or hides both. The bar
        // runs from 0 to 5 instead of UiKit's default 1, so values written to it must use that
        // scale.
        var loading = UiKit.Group(screen, "LoadingObject");
        var bar = UiKit.Bar(loading, "SplashLoaderBar", UiKit.Bottom, new Vector2(0, 330), new Vector2(760, 36), max: 5f);
        UiKit.Label(loading, "LoadingText", "Loading...", 44f, UiKit.Bottom, new Vector2(0, 240), new Vector2(760, 70), color: Palette.TextMuted);

        var start = UiKit.Button(screen, "StartButton", "Start", UiKit.Bottom, new Vector2(0, 280), new Vector2(620, 150), onStart);

        var loader = screen.AddComponent<SplashLoader>();
        loader.StartButton = start.Node;
        loader.LoadingObject = loading;
        loader.Loader = bar;
        return screen;
    }

    /// <summary>A small emblem of grass and dirt blocks, drawn from plain squares.</summary>
    private static void BuildEmblem(SceneNode screen)
    {
        // The emblem's 360 units hold three cells of 120.
        var emblem = new SceneNode("Emblem", screen);
        emblem.AddComponent<RectTransform>().Place(UiKit.Center, new Vector2(0, 420), new Vector2(360, 360));
        var grass = Color.FromRgb(96, 186, 70);
        var dirt = Color.FromRgb(134, 96, 67);
        var stone = Color.FromRgb(125, 125, 125);
        var cell = 120f;
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // The top row is all grass. Below it the sum of row and column decides: row 1
                // gives stone, dirt, stone and row 2 gives dirt, stone, dirt.
                var color = row == 0 ? grass : (row + column) % 2 == 0 ? dirt : stone;
                // Offsets run from the emblem's centre with y upwards, so row 0, column 0 lands at
                // (-120, 120). Blocks are drawn 8 units smaller than their cell, which makes the
                // gaps.
                var position = new Vector2((column - 1) * cell, (1 - row) * cell);
                UiKit.Box(emblem, $"Block{row}{column}", UiKit.Center, position, new Vector2(cell - 8, cell - 8), color, 10f)
                    .GetComponent<Image>()!.BlocksTaps = false;
            }
        }
    }
}
