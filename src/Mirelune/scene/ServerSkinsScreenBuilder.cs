using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The skin server's pages: four turning previews fed by `LoadFromServer`, page buttons below,
/// and a tap on a preview saves its skin to the gallery.
/// </summary>
internal static class ServerSkinsScreenBuilder
{
    private static readonly Vector2 CardSize = new(470, 480);

    public static SceneNode Build(SceneNode canvas, string skinServerUrl)
    {
        var screen = PageKit.Page(canvas, "serverSkinsScreen", "SKIN SERVER", "Fresh from the server");
        PageKit.Paragraph(
            screen,
            "Intro",
            "Four new skins on every page. Click a figure to save its skin to your gallery.",
            370f,
            120f,
            40f);

        // The pager comes first, so its loads start before the previews show their placeholder.
        var pager = screen.AddComponent<LoadFromServer>();
        pager.ServerURL = skinServerUrl;
        var previews = new Character[4];
        for (var i = 0; i < previews.Length; i++)
        {
            var position = new Vector2(i % 2 == 0 ? -250 : 250, i < 2 ? 215 : -285);
            previews[i] = BuildPreview(screen, $"SkinPreview{i}", position, yaw: 20f + 35f * i);
        }
        pager.characters = previews;

        var previous = UiKit.Button(screen, "PreviousPageButton", "Previous", UiKit.Bottom, new Vector2(-235, 250), new Vector2(410, 150), pager.PreviousButtonPressed, Palette.CardRaised);
        var next = UiKit.Button(screen, "NextPageButton", "Next", UiKit.Bottom, new Vector2(235, 250), new Vector2(410, 150), pager.NextButtonPressed);
        UiKit.ArrowKeys(screen, previous, next);
        Tooltip.Set(previous.Node, "Previous page (Left arrow)");
        Tooltip.Set(next.Node, "Next page (Right arrow)");
        var status = screen.AddComponent<PagerStatus>();
        status.Pager = pager;
        status.Label = UiKit.Label(screen, "PagerStatus", PagerStatus.Describe(0, loading: true), 38f, UiKit.Bottom, new Vector2(0, 180), new Vector2(700, 56), color: Palette.TextMuted);
        return screen;
    }

    /// <summary>A card with a turning figure; the card is the tap target that saves the shown skin.</summary>
    private static Character BuildPreview(SceneNode screen, string name, Vector2 position, float yaw)
    {
        var card = UiKit.Box(screen, name, UiKit.Center, position, CardSize, Palette.Card, 40f);
        var view = FigureViews.View(card, "View", UiKit.Center, Vector2.Zero, CardSize - new Vector2(30, 30));
        var characterNode = new SceneNode("Character", view.Node);
        var character = characterNode.AddComponent<Character>();
        (character.player64x32, character.player64x64, character.playerSlim) = FigureViews.Figures(characterNode);
        character.defaultRotation = yaw;
        FigureViews.Turn(view, characterNode, draggable: false, yaw);
        card.AddComponent<DownloadScript2D>().mycharacter = character;
        return character;
    }
}
