using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The rate screen that follows the downloads: the packs are ready, and a rating is asked for.
/// Its button comes up a moment after the screen, so a tap meant for the last page lands nowhere.
/// </summary>
internal static class RateScreenBuilder
{
    /// <summary>How far below the top the cross-promotion banner goes, between the rating card and the button.</summary>
    public const float PromoTop = 1090f;

    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "RateScreen", UiManager.AllDoneKicker, UiManager.AllDoneTitle);
        var header = screen.Find("Header")!;
        ui.RateScreenKicker = header.Find("Kicker")!.GetComponent<Text>();
        ui.RateScreenTitle = header.Find("Title")!.GetComponent<Text>();
        var badge = UiKit.Box(screen, "DoneBadge", UiKit.Top, new Vector2(0, -380), new Vector2(210, 210), Palette.Primary, 105f);
        UiKit.Label(badge, "Tick", "\u2713", 140f, UiKit.Center, Vector2.Zero, new Vector2(210, 210), bold: true);
        ui.RateScreenBadge = badge;
        // In the tick's place when no pack could be had.
        var retry = UiKit.Button(screen, "RetryDownloads", "Retry", UiKit.Top, new Vector2(0, -410), new Vector2(420, 140), ui.RetryDownloads);
        retry.Node.SetActive(false);
        ui.RateScreenRetry = retry.Node;
        ui.RateScreenBody = UiKit.Label(
            screen,
            "Body",
            UiManager.AllPacksStoredText,
            46f,
            UiKit.Top,
            new Vector2(0, -630),
            new Vector2(PageKit.ContentWidth, 160),
            color: Palette.TextMuted);

        var card = UiKit.Box(screen, "RatingCard", UiKit.Top, new Vector2(0, -820), new Vector2(PageKit.ContentWidth, 240), Palette.Card, 40f);
        UiKit.Label(card, "Stars", "\u2605\u2605\u2605\u2605\u2605", 84f, UiKit.Top, new Vector2(0, -24), new Vector2(900, 100), color: Palette.Accent);
        UiKit.Label(card, "Ask", "Enjoying Mirelune? A rating helps us make more packs.", 40f, UiKit.Top, new Vector2(0, -130), new Vector2(880, 100), TextAlignment.Top, color: Palette.TextMuted);

        var next = PageKit.NextButton(screen, ui, 5, "Rate and continue");
        screen.AddComponent<EnableHandler>().Btnobj = next.Node;
        ui.RateScreen = screen;
        return screen;
    }
}
