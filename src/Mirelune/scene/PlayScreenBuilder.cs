using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The play screen: an import row per pack (made when the download starts), the way to the skin
/// viewer, and buttons for the server skins, the maker's other apps and sharing the app.
/// </summary>
internal static class PlayScreenBuilder
{
    public sealed record Parts(SceneNode Screen, Button ServerSkinsButton, Button MoreAppsButton, SceneNode PromoSlot);

    public static Parts Build(SceneNode canvas, UiManager ui, ZelvanSdkManager sdk)
    {
        var screen = PageKit.Page(canvas, "playScreen", "YOUR PACKS", "Open them in the game");
        PageKit.Paragraph(screen, "Intro", "Import opens a pack in the game, which then adds it to your worlds or packs.", 360f, 110f, 40f);

        var rows = new SceneNode("UIImportingRowParent", screen);
        rows.AddComponent<RectTransform>().Place(UiKit.Top, new Vector2(0, -470), new Vector2(PageKit.ContentWidth, 620));
        var stack = rows.AddComponent<RowStack>();
        stack.RowHeight = 110f;
        stack.Spacing = 14f;

        // The cross-promotion video box sits between the packs and the buttons.
        var promo = new SceneNode("PromoSlot", screen);
        promo.AddComponent<RectTransform>().Place(UiKit.Top, new Vector2(0, -1110), new Vector2(PageKit.ContentWidth, 300));

        UiKit.Button(screen, "NextButton6", "Try on skins", UiKit.Bottom, new Vector2(0, PageKit.BottomMargin + 150), new Vector2(PageKit.ContentWidth, 150), () => ui.OnClickNextButton(6));
        var size = new Vector2(300, 130);
        var server = UiKit.Button(screen, "ServerSkinsButton", "More skins", UiKit.Bottom, new Vector2(-330, PageKit.BottomMargin - 10), size, fill: Palette.CardRaised);
        var more = UiKit.Button(screen, "MoreAppsButton", "More apps", UiKit.Bottom, new Vector2(0, PageKit.BottomMargin - 10), size, fill: Palette.CardRaised);
        UiKit.Button(screen, "ShareButton", "Share", UiKit.Bottom, new Vector2(330, PageKit.BottomMargin - 10), size, sdk.Share, Palette.CardRaised);

        var templates = UiKit.Group(screen, "Templates", active: false);
        ui.UIImportingRowParent = rows.Transform;
        ui.UIImportingRowTemplate = BuildRowTemplate(templates);
        ui.playScreen = screen;
        return new Parts(screen, server, more, promo);
    }

    /// <summary>A card with the pack's label (the first text, which the download names) and its Import button.</summary>
    private static SceneNode BuildRowTemplate(SceneNode holder)
    {
        var row = UiKit.Box(holder, "UIImportingRowTemplate", UiKit.Top, Vector2.Zero, new Vector2(PageKit.ContentWidth, 110), Palette.Card, 30f);
        var left = new Vector2(0f, 0.5f);
        UiKit.Label(row, "Label", "Pack", 46f, left, new Vector2(40, 0), new Vector2(520, 70), TextAlignment.Left, bold: true).MaxLines = 1;
        UiKit.Button(row, "ImportButton", "Import", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(280, 88));
        return row;
    }
}
