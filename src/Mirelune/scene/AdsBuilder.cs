using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Platform.Ads;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The advertising part of the scene: the ad controller and the backdrop that stands behind its
/// banner at the bottom of the screen. The ad networks it talks to are the host's services.
/// </summary>
internal static class AdsBuilder
{
    /// <summary>A little taller than the banner, so the backdrop frames it.</summary>
    private const float BannerBackdropHeight = 140f;

    public static ZelvanAd Build(EngineRuntime runtime, SceneNode canvas)
    {
        var backdrop = new SceneNode("bannerImage", canvas);
        var rect = backdrop.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, BannerBackdropHeight);
        var image = backdrop.AddComponent<Image>();
        image.Color = Palette.Card;
        // The banner catches its own taps; the backdrop around it must not take the app's.
        image.BlocksTaps = false;

        var ads = runtime.CreateNode("ZelvanAd").AddComponent<ZelvanAd>();
        ads.bannerImage = backdrop;
        ads.baanerPosition = BannerPosition.Bottom;
        return ads;
    }
}
