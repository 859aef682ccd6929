using System.Numerics;
using Mirelune.Engine;

namespace Mirelune.Scene;

/// <summary>
/// Places the cross-promotion widgets on the road: the video box in the play screen's promotion
/// slot, the native banner on the rate screen, and the more-apps screen behind the play screen's
/// More apps button.
/// </summary>
internal static class CrossPromoBuilder
{
    public static void Build(SceneNode canvas, RoadBuilder.Road road)
    {
        VideoBoxBuilder.Build(road.Play.PromoSlot);
        NativeBannerBuilder.Build(road.Rate, UiKit.Top, new Vector2(0, -RateScreenBuilder.PromoTop));
        var collection = MoreAppsScreenBuilder.Build(canvas, road.Play.Screen);
        road.Play.MoreAppsButton.AddListener(collection.ShowMoreApps);
    }
}
