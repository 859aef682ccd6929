using System.Numerics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The downloading screen: one row per pack with its progress bar, made from the row template
/// when the download starts. The template waits in a hidden holder so only its copies show.
/// </summary>
internal static class DownloadingScreenBuilder
{
    public static SceneNode Build(SceneNode canvas, UiManager ui)
    {
        var screen = PageKit.Page(canvas, "downlodingScreen", "ALMOST THERE", "Downloading packs");
        PageKit.Paragraph(screen, "Intro", "Keep Mirelune open. It moves on by itself once every pack is in.", 380f, 130f);

        var rows = new SceneNode("UIDownloadingRowParent", screen);
        rows.AddComponent<RectTransform>().Place(UiKit.Top, new Vector2(0, -540), new Vector2(PageKit.ContentWidth, 1100));
        var stack = rows.AddComponent<RowStack>();
        stack.RowHeight = 170f;

        PageKit.Paragraph(screen, "Note", "Packs are stored on this device, so you only download them once.", 1560f, 100f, 38f);

        var templates = UiKit.Group(screen, "Templates", active: false);
        ui.UIDownloadingRowParent = rows.Transform;
        ui.UIDownloadingRowTemplate = BuildRowTemplate(templates);
        ui.downlodingScreen = screen;
        return screen;
    }

    /// <summary>
    /// A card with the pack's label (the first text, which the download names) and its bar; the
    /// bar gives way to a "Failed" strip of its own colour when the pack could not be had.
    /// </summary>
    private static SceneNode BuildRowTemplate(SceneNode holder)
    {
        var row = UiKit.Box(holder, "UIDownloadingRowTemplate", UiKit.Top, Vector2.Zero, new Vector2(PageKit.ContentWidth, 170), Palette.Card, 36f);
        var left = new Vector2(0f, 0.5f);
        UiKit.Label(row, "Label", "Pack", 46f, left, new Vector2(140, 32), new Vector2(760, 64), TextAlignment.Left, bold: true);
        var icon = UiKit.Box(row, "Icon", left, new Vector2(32, 0), new Vector2(84, 84), Palette.Primary, 42f);
        UiKit.Label(icon, "Arrow", "\u2193", 56f, UiKit.Center, Vector2.Zero, new Vector2(84, 84), bold: true);
        UiKit.Bar(row, "Progress", left, new Vector2(140, -34), new Vector2(780, 30));
        var failed = UiKit.Box(row, UiManager.FailedMarkName, left, new Vector2(140, -34), new Vector2(780, 44), Palette.Failure, 22f);
        UiKit.Label(failed, "FailedText", "Failed", 34f, UiKit.Center, Vector2.Zero, new Vector2(780, 44), color: Palette.InkOn(Palette.Failure), bold: true);
        failed.SetActive(false);
        return row;
    }
}
