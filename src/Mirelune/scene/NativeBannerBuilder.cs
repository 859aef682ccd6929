using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The cross-promotion native banner: a card with the app's banner picture on the left and its
/// name and a button to its store page on the right; the whole card is a tap target too.
/// </summary>
internal static class NativeBannerBuilder
{
    public static ZvNativeBanner Build(SceneNode parent, Vector2 anchor, Vector2 position)
    {
        var root = new SceneNode("CrossPromoNativeBanner", parent);
        root.AddComponent<RectTransform>().Place(anchor, position, new Vector2(PageKit.ContentWidth, 380));
        var banner = root.AddComponent<ZvNativeBanner>();

        var container = UiKit.Panel(root, "Container", Palette.Card);
        container.GetComponent<Image>()!.CornerRadius = 40f;
        var containerButton = container.AddComponent<Button>();

        var content = new SceneNode("BannerContent", container);
        content.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(600, 300));
        var picture = content.AddComponent<RawImage>();
        picture.PreserveAspect = true;

        var topRight = new Vector2(1f, 1f);
        UiKit.Label(container, "Kicker", "YOU MIGHT LIKE", 30f, topRight, new Vector2(-24, -40), new Vector2(290, 44), TextAlignment.TopLeft, bold: true, color: Palette.Accent);
        var name = UiKit.Label(container, "GameName", "", 46f, topRight, new Vector2(-24, -92), new Vector2(290, 130), TextAlignment.TopLeft, bold: true);
        name.MaxLines = 2;
        var play = UiKit.Button(container, "PlayButton", "Get it", new Vector2(1f, 0f), new Vector2(-24, 40), new Vector2(290, 104));

        banner._gameName = name;
        banner._containerButton = containerButton;
        banner._bannerContent = picture;
        banner._playButton = play;
        banner._container = container;
        return banner;
    }
}
