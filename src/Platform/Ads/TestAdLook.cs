using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Ads;

/// <summary>
/// The look shared by every test ad: a loud, clearly labelled style that nobody mistakes for the
/// app, and the full-screen layer that keeps taps away from the app while an ad is up.
/// </summary>
internal static class TestAdLook
{
    public static readonly Color Backdrop = Color.FromRgb(10, 10, 18, 235);
    public static readonly Color Card = Color.FromRgb(255, 248, 225);
    public static readonly Color Art = Color.FromRgb(255, 143, 0);
    public static readonly Color ArtDark = Color.FromRgb(191, 54, 12);
    public static readonly Color Ink = Color.FromRgb(33, 33, 33);
    public static readonly Color InkMuted = Color.FromRgb(97, 97, 97);
    public static readonly Color Action = Color.FromRgb(21, 101, 192);
    public static readonly Color ActionInk = Color.FromRgb(255, 255, 255);
    public static readonly Color Badge = Color.FromRgb(255, 214, 0);
    public static readonly Color Video = Color.FromRgb(38, 50, 56);
    public static readonly Color Track = Color.FromRgb(84, 110, 122);

    /// <summary>
    /// A layer over the whole canvas on the overlay: while it shows, the app hears no input.
    /// Escape does <paramref name="escape"/> (the ad's close), or nothing when that returns early.
    /// </summary>
    public static SceneNode FullScreen(EngineRuntime runtime, string name, Color backdrop, Action escape)
    {
        var root = new SceneNode(name, OverlayLayer.Get(runtime));
        root.AddComponent<RectTransform>().Stretch();
        var image = root.AddComponent<Image>();
        image.Color = backdrop;
        image.BlocksTaps = true;
        var layer = root.AddComponent<UiLayer>();
        layer.Order = LayerOrder.Ad;
        layer.Cancel = escape;
        return root;
    }

    /// <summary>The yellow "Test ad" tag at the top-left corner of a card or strip.</summary>
    public static void Tag(SceneNode parent, Vector2 position)
    {
        var tag = Widgets.Box(parent, "TestAdTag", new Vector2(0f, 1f), position, new Vector2(190, 64), Badge, 12f);
        tag.GetComponent<Image>()!.BlocksTaps = false;
        Widgets.Label(tag, "Label", "Test ad", 36f, Widgets.Center, Vector2.Zero, new Vector2(190, 64), Ink, bold: true);
    }

    /// <summary>A filled, rounded button with a centred label.</summary>
    public static Button FilledButton(SceneNode parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var node = Widgets.Box(parent, name, anchor, position, size, Action, size.Y / 2f);
        var button = node.AddComponent<Button>();
        Widgets.Label(node, "Label", label, Math.Min(52f, size.Y * 0.42f), Widgets.Center, Vector2.Zero, size, ActionInk, bold: true)
            .Node.GetComponent<RectTransform>()!.Stretch();
        button.AddListener(onClick);
        return button;
    }
}
