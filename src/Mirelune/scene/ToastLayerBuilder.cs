using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Platform;

namespace Mirelune.Scene;

/// <summary>
/// The layer toasts appear on, over every screen, and the toast they are copied from: a dark
/// rounded strip with its text, as many lines as it needs. The template stays out of the scene, so only its copies show.
/// </summary>
internal static class ToastLayerBuilder
{
    private const float RaisedBy = 200f;

    public static ToastManager Build(SceneNode canvas)
    {
        // The layer's bottom is raised, so toasts float above the buttons along the bottom of a page.
        var layer = UiKit.Group(canvas, "Toasts");
        var area = layer.GetComponent<RectTransform>()!;
        area.SizeDelta = new Vector2(0f, -RaisedBy);
        area.AnchoredPosition = new Vector2(0f, RaisedBy / 2f);
        // Over every layer, dialogs and ads included, and never in the way of a tap.
        var notices = layer.AddComponent<UiLayer>();
        notices.Order = LayerOrder.Notices;
        notices.TakesInput = false;
        // A long notice wraps to more lines, and its strip grows to hold them.
        layer.AddComponent<ContentFlow>();
        var toasts = layer.AddComponent<ToastManager>();
        toasts.tostParent = layer;
        toasts.DestinationPos = new Vector2(0f, 300f);

        var template = new SceneNode("Toast");
        template.AddComponent<RectTransform>().Place(UiKit.Bottom, Vector2.Zero, new Vector2(900, 140));
        var background = template.AddComponent<Image>();
        background.Color = Palette.Shade;
        background.CornerRadius = 70f;
        background.BlocksTaps = false;
        var text = UiKit.Label(template, "Message", "", 44f, UiKit.Center, Vector2.Zero, new Vector2(860, 120), bold: true);
        text.Node.GetComponent<RectTransform>()!.Stretch(20f);
        toasts.tostObject = template;
        return toasts;
    }
}
