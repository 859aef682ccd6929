using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Engine.Video;

namespace Mirelune.Scene;

/// <summary>
/// The cross-promotion video box: a card filling its slot with a portrait video on the left and
/// the app's name and a button to its store page on the right. The whole card is a tap target too.
/// </summary>
internal static class VideoBoxBuilder
{
    /// <summary>The video type the box plays; the configuration's entries carry the same names.</summary>
    public const string VideoType = "portrait";

    // Half the promotion videos' 360x640: the box shows them at about this size, so the frame
    // loop copies a quarter of the pixels.
    private static readonly (int Width, int Height) PictureSize = (180, 320);

    public static ZvCrosspromo Build(SceneNode slot)
    {
        var root = UiKit.Group(slot, "CrossPromoVideoBox");
        var box = root.AddComponent<ZvCrosspromo>();
        box.CrosspromoType = VideoType;

        var container = UiKit.Panel(root, "Container", Palette.Card);
        container.GetComponent<Image>()!.CornerRadius = 40f;
        var containerButton = container.AddComponent<Button>();

        var left = new Vector2(0f, 0.5f);
        var frame = UiKit.Box(container, "VideoFrame", left, new Vector2(22, 0), new Vector2(152, 270), Color.Black, 12f);
        var content = new SceneNode("VideoContent", frame);
        content.AddComponent<RectTransform>().Stretch();
        var picture = content.AddComponent<RawImage>();
        picture.PreserveAspect = true;

        var topLeft = new Vector2(0f, 1f);
        UiKit.Label(container, "Kicker", "FROM OUR STUDIO", 32f, topLeft, new Vector2(206, -34), new Vector2(700, 46), TextAlignment.TopLeft, bold: true, color: Palette.Accent);
        var name = UiKit.Label(container, "GameName", "", 54f, topLeft, new Vector2(206, -84), new Vector2(720, 72), TextAlignment.TopLeft, bold: true);
        name.MaxLines = 1;
        UiKit.Label(container, "Tagline", "Watch it, then get it free", 36f, topLeft, new Vector2(206, -162), new Vector2(440, 100), TextAlignment.TopLeft, color: Palette.TextMuted);
        var play = UiKit.Button(container, "PlayButton", "Get it", new Vector2(1f, 0f), new Vector2(-28, 28), new Vector2(260, 104));

        var playerNode = new SceneNode("VideoPlayer", root);
        playerNode.AddComponent<VideoPlayer>().IsLooping = true;

        box._videoPlayerObject = playerNode;
        box._gameName = name;
        box._containerButton = containerButton;
        box._videoContent = picture;
        box._renderTexture = new RenderTexture(PictureSize.Width, PictureSize.Height) { Name = "CrossPromoVideo" };
        box._container = container;
        box._playButton = play;
        return box;
    }
}
