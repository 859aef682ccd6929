using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The parts every page of the road shares: a header with the page's title, cards of text,
/// numbered steps and the forward button at the bottom, so the pages read as one app.
/// </summary>
internal static class PageKit
{
    public const float HeaderHeight = 330f;
    public const float ContentWidth = 960f;

    /// <summary>The page column: the reference width, centred however wide the window makes the canvas.</summary>
    public const float ColumnWidth = 1080f;

    /// <summary>Where the lowest buttons sit: clear of the ad banner along the bottom edge.</summary>
    public const float BottomMargin = 170f;

    /// <summary>A page: the background, a header bar with a small kicker line and the title. Hidden until the road reaches it.</summary>
    public static SceneNode Page(SceneNode canvas, string name, string kicker, string title)
    {
        var screen = UiKit.Panel(canvas, name, Palette.Background, active: false);
        UiKit.Flow(screen, bottomInset: BottomMargin);
        var header = UiKit.Box(screen, "Header", UiKit.Top, Vector2.Zero, new Vector2(1080, HeaderHeight), Palette.Card);
        UiKit.Box(header, "HeaderLine", UiKit.Bottom, Vector2.Zero, new Vector2(1080, 8), Palette.Primary);
        UiKit.Label(header, "Kicker", kicker, 38f, UiKit.Top, new Vector2(0, -96), new Vector2(ContentWidth, 56), TextAlignment.Left, bold: true, color: Palette.Accent);
        UiKit.Label(header, "Title", title, 78f, UiKit.Top, new Vector2(0, -160), new Vector2(ContentWidth, 110), TextAlignment.Left, bold: true);
        return screen;
    }

    /// <summary>A paragraph under the header, starting <paramref name="top"/> units below the page's top.</summary>
    public static Text Paragraph(SceneNode screen, string name, string content, float top, float height, float fontSize = 44f) =>
        UiKit.Label(screen, name, content, fontSize, UiKit.Top, new Vector2(0, -top), new Vector2(ContentWidth, height), TextAlignment.TopLeft, color: Palette.TextMuted);

    /// <summary>
    /// A card of numbered steps, each a badge with its number, a bold line and a short text.
    /// Returns the units the card takes from <paramref name="top"/> down.
    /// </summary>
    public static float Steps(SceneNode screen, string name, float top, IReadOnlyList<(string Title, string Body, float Height)> steps)
    {
        var total = steps.Sum(s => s.Height) + 40f;
        var card = UiKit.Box(screen, name, UiKit.Top, new Vector2(0, -top), new Vector2(ContentWidth, total), Palette.Card, 40f);
        var y = 40f;
        for (var i = 0; i < steps.Count; i++)
        {
            var (title, body, height) = steps[i];
            var badge = UiKit.Box(card, $"Step{i + 1}Badge", new Vector2(0f, 1f), new Vector2(40, -y), new Vector2(88, 88), Palette.Primary, 44f);
            UiKit.Label(badge, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 50f, UiKit.Center, Vector2.Zero, new Vector2(88, 88), bold: true);
            UiKit.Label(card, $"Step{i + 1}Title", title, 46f, new Vector2(0f, 1f), new Vector2(160, -y + 4), new Vector2(ContentWidth - 200, 64), TextAlignment.TopLeft, bold: true);
            UiKit.Label(card, $"Step{i + 1}Body", body, 38f, new Vector2(0f, 1f), new Vector2(160, -y - 66), new Vector2(ContentWidth - 200, height - 80), TextAlignment.TopLeft, color: Palette.TextMuted);
            y += height;
        }
        return total;
    }

    /// <summary>
    /// The page's forward button, "NextButton" plus its step number, at the bottom; a control bound
    /// to the same button as well, if any, runs first.
    /// </summary>
    public static Button NextButton(SceneNode screen, UiManager ui, int screenNo, string label, Action? alsoBound = null)
    {
        var button = UiKit.Button(screen, $"NextButton{screenNo}", label, UiKit.Bottom, new Vector2(0, BottomMargin), new Vector2(860, 160), alsoBound);
        button.AddListener(() => ui.OnClickNextButton(screenNo));
        return button;
    }
}
