using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Packs.Download;

namespace Mirelune.Scene;

/// <summary>
/// The downloading screen: one row per pack with its progress bar, made from the row template
/// when the download starts. The template waits in a hidden holder so only its copies show.
/// </summary>
internal static class DownloadingScreenBuilder
{
    // Five rows and their gaps end above the note, which stays clear of "Retry all failed".
    private const float RowHeight = 180f;
    private const float RowSpacing = 16f;

    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "downlodingScreen", "ALMOST THERE", "Downloading packs");
        PageKit.Paragraph(screen, "Intro", "Keep Mirelune open. It moves on by itself once every pack is in.", 380f, 130f);

        var rows = new SceneNode("UIDownloadingRowParent", screen);
        rows.AddComponent<RectTransform>().Place(UiKit.Top, new Vector2(0, -540), new Vector2(PageKit.ContentWidth, 1100));
        var stack = rows.AddComponent<RowStack>();
        stack.RowHeight = RowHeight;
        stack.Spacing = RowSpacing;

        PageKit.Paragraph(screen, "Note", "Packs are stored on this device, so you only download them once.", 1530f, 90f, 38f);

        var retryAll = UiKit.Button(screen, "RetryAllFailed", "Retry all failed", UiKit.Bottom, new Vector2(0, PageKit.BottomMargin), new Vector2(700, 120), ui.RetryAllFailed);
        retryAll.Node.SetActive(false);
        ui.RetryAllFailedButton = retryAll.Node;

        var templates = UiKit.Group(screen, "Templates", active: false);
        ui.UIDownloadingRowParent = rows.Transform;
        ui.UIDownloadingRowTemplate = BuildRowTemplate(templates);
        ui.downlodingScreen = screen;
        return screen;
    }

    /// <summary>
    /// A card with the pack's label (the first text, which the download names), its name and size,
    /// its bar and a status line under it; the bar gives way to a "Failed" strip of its own colour,
    /// which says why, and a Retry button when the pack could not be had.
    /// </summary>
    private static SceneNode BuildRowTemplate(SceneNode holder)
    {
        var row = UiKit.Box(holder, "UIDownloadingRowTemplate", UiKit.Top, Vector2.Zero, new Vector2(PageKit.ContentWidth, RowHeight), Palette.Card, 36f);
        var left = new Vector2(0f, 0.5f);
        UiKit.Label(row, "Label", "Pack", 44f, left, new Vector2(140, 46), new Vector2(200, 60), TextAlignment.Left, bold: true).MaxLines = 1;
        UiKit.Label(row, PackRows.NameTextName, "", 38f, left, new Vector2(340, 46), new Vector2(580, 60), TextAlignment.Left, color: Palette.TextMuted).MaxLines = 1;
        var icon = UiKit.Box(row, "Icon", left, new Vector2(32, 0), new Vector2(84, 84), Palette.Primary, 42f);
        UiKit.Label(icon, "Arrow", "\u2193", 56f, UiKit.Center, Vector2.Zero, new Vector2(84, 84), bold: true);
        UiKit.Bar(row, "Progress", left, new Vector2(140, -8), new Vector2(780, 28));
        UiKit.Label(row, PackRows.StatusTextName, "", 34f, left, new Vector2(140, -52), new Vector2(780, 44), TextAlignment.Left, color: Palette.TextMuted);
        var failed = UiKit.Box(row, UiManager.FailedMarkName, left, new Vector2(140, -20), new Vector2(540, 64), Palette.Failure, 22f);
        UiKit.Label(failed, PackRows.FailedTextName, "Failed", 32f, UiKit.Center, Vector2.Zero, new Vector2(520, 64), color: Palette.InkOn(Palette.Failure), bold: true);
        failed.SetActive(false);
        var retry = UiKit.Button(row, PackRows.RetryButtonName, "Retry", left, new Vector2(700, -20), new Vector2(220, 76));
        retry.Node.SetActive(false);
        return row;
    }
}
