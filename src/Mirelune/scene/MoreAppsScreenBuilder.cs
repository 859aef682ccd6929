using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The more-apps screen: a column of tiles, one per promoted app, each with its icon, name,
/// description, downloads and a button to its store page. It opens in place of the screen it
/// is opened from, and its Back button and the back key return there.
/// </summary>
internal static class MoreAppsScreenBuilder
{
    public const int MaxTiles = 5;

    private const float TileHeight = 190f;

    /// <summary>Builds the screen and puts the collection that fills it on <paramref name="openedFrom"/>.</summary>
    public static ZvBannerCollection Build(SceneNode canvas, SceneNode openedFrom)
    {
        var screen = PageKit.Page(canvas, "AllGamesScreenObject", "MORE APPS", "Our other apps");
        screen.AddComponent<SubPage>().ReturnTo = openedFrom;

        var list = new SceneNode("BannerParent", screen);
        list.AddComponent<RectTransform>().Place(UiKit.Top, new Vector2(0, -360), new Vector2(PageKit.ContentWidth, 1240));
        var stack = list.AddComponent<RowStack>();
        stack.RowHeight = TileHeight;
        stack.Spacing = 18f;
        UiKit.Label(list, "Intro", "Games and tools from our studio. Click one to see it in the store.", 42f, UiKit.Top, Vector2.Zero, new Vector2(PageKit.ContentWidth, TileHeight), TextAlignment.Left, color: Palette.TextMuted);

        // The template is active inside a hidden holder, so its copies show as soon as they are made.
        var templates = UiKit.Group(screen, "Templates", active: false);
        var template = BuildTile(templates);

        // The collection lives on the screen it opens from: every showing of that screen rebuilds the tiles.
        var holder = new SceneNode("BannerCollection", openedFrom);
        var collection = holder.AddComponent<ZvBannerCollection>();
        collection.MaxBannerLoad = MaxTiles;
        collection.BannerTemplate = template;
        collection.BannerParent = list;
        collection.AllGamesScreenObject = screen;

        // Right under the list's box: at the reference height that is just above the strip the
        // banner ad takes at the bottom of the window, and a taller window opens no gap over it.
        var back = UiKit.Button(screen, "BackButton", "Back", UiKit.Top, new Vector2(0, -1630), new Vector2(420, 120), collection.TurnOffMoreApps, Palette.CardRaised);
        Tooltip.Set(back.Node, "Back (Escape)");
        return collection;
    }

    private static SceneNode BuildTile(SceneNode holder)
    {
        var tile = UiKit.Box(holder, "BannerTemplate", UiKit.Top, Vector2.Zero, new Vector2(PageKit.ContentWidth, TileHeight), Palette.Card, 36f);
        var tileButton = tile.AddComponent<Button>();
        var details = tile.AddComponent<ZvBannerDetails>();

        var icon = new SceneNode("Icon", tile);
        icon.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(160, 160));
        var image = icon.AddComponent<RawImage>();
        image.PreserveAspect = true;

        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        details.gameNameText = UiKit.Label(tile, "Name", "", 44f, topLeft, new Vector2(204, -22), new Vector2(470, 58), TextAlignment.TopLeft, bold: true);
        // Names, descriptions and counts come from the configuration: a long one ends in "…" instead of growing the tile without end.
        details.gameNameText.MaxLines = 1;
        details.gameDescriptionText = UiKit.Label(tile, "Description", "", 30f, topLeft, new Vector2(204, -84), new Vector2(470, 100), TextAlignment.TopLeft, color: Palette.TextMuted);
        details.gameDescriptionText.MaxLines = 3;
        details.gameDownloadsText = UiKit.Label(tile, "Downloads", "", 40f, topRight, new Vector2(-24, -22), new Vector2(260, 50), TextAlignment.TopRight, bold: true, color: Palette.Accent);
        details.gameDownloadsText.MaxLines = 1;
        UiKit.Label(tile, "DownloadsLabel", "downloads", 26f, topRight, new Vector2(-24, -72), new Vector2(260, 34), TextAlignment.TopRight, color: Palette.TextMuted);
        details.image = image;
        details.PlayButton = UiKit.Button(tile, "PlayButton", "Get", new Vector2(1f, 0f), new Vector2(-24, 14), new Vector2(200, 70));
        details.BannerButton = tileButton;
        return tile;
    }
}
