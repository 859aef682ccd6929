using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Sdk;

namespace Mirelune.Scene;

/// <summary>
/// The screen that stops a version the configuration no longer allows: it covers everything and
/// offers only the way to the store page. Hidden until the forced-update check shows it.
/// </summary>
internal static class ForceUpdateScreenBuilder
{
    public static SceneNode Build(SceneNode canvas)
    {
        var screen = UiKit.Panel(canvas, "ForceUpdateScreen", Palette.Background, active: false);
        UiKit.Flow(screen);
        // Over everything, and Escape does nothing here: there is no way past it but the update.
        screen.AddComponent<UiLayer>().Order = LayerOrder.ForcedUpdate;

        var badge = UiKit.Box(screen, "Badge", UiKit.Center, new Vector2(0, 470), new Vector2(300, 300), Palette.Accent, 150f);
        UiKit.Label(badge, "BadgeMark", "!", 220f, UiKit.Center, Vector2.Zero, new Vector2(300, 300), bold: true, color: Palette.Background);
        UiKit.Label(screen, "Title", "Update required", 100f, UiKit.Center, new Vector2(0, 190), new Vector2(1000, 140), bold: true);
        UiKit.Label(
            screen,
            "Body",
            "This version of Mirelune is no longer supported. Install the latest update from the store to keep browsing skins and downloading packs.",
            48f,
            UiKit.Center,
            new Vector2(0, -60),
            new Vector2(900, 300),
            color: Palette.TextMuted);

        var link = UiKit.Button(screen, "UpdateButton", "Update now", UiKit.Bottom, new Vector2(0, 420), new Vector2(760, 160));
        var opener = link.Node.AddComponent<UpdateStoreLink>();
        link.AddListener(opener.OpenStorePage);
        UiKit.Label(screen, "Note", "Your skins and packs stay on this device.", 40f, UiKit.Bottom, new Vector2(0, 290), new Vector2(900, 80), color: Palette.TextMuted);
        return screen;
    }
}
