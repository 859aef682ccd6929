using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Ads;

/// <summary>A test banner across the width of the screen at its top or bottom edge.</summary>
internal static class BannerStrip
{
    /// <summary>Canvas units per point of banner height: the 1080-unit-wide canvas as a phone about 415 points wide.</summary>
    private const float UnitsPerPoint = 2.6f;

    /// <param name="onClicked">The banner was tapped; null leaves it untappable.</param>
    public static SceneNode Show(EngineRuntime runtime, string network, BannerSize size, BannerPosition position, Action? onClicked)
    {
        var height = size.Height * UnitsPerPoint;
        var edge = position == BannerPosition.Top ? new Vector2(0.5f, 1f) : Widgets.Bottom;
        var strip = new SceneNode(TestAdNodes.Banner, OverlayLayer.Get(runtime));
        var rect = strip.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, edge.Y);
        rect.AnchorMax = new Vector2(1f, edge.Y);
        rect.Pivot = edge;
        rect.SizeDelta = new Vector2(0f, height);
        strip.AddComponent<Image>().Color = TestAdLook.Card;
        if (onClicked is not null)
        {
            strip.AddComponent<Button>().AddListener(onClicked);
        }

        TestAdLook.Tag(strip, new Vector2(24, -(height - 64) / 2f));
        Widgets.Box(strip, "TestAdArt", new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(height - 40, height - 40), TestAdLook.Art, 12f)
            .GetComponent<Image>()!.BlocksTaps = false;
        Widgets.Label(strip, "Title", "Test banner", 42f, Widgets.Center, new Vector2(0, height / 5f), new Vector2(640, height / 2f), TestAdLook.Ink, bold: true);
        Widgets.Label(strip, "Network", $"Served by the {network}", 30f, Widgets.Center, new Vector2(0, -height / 5f), new Vector2(640, height / 2f), TestAdLook.InkMuted);
        return strip;
    }
}
