using System.Collections;
using Mirelune;
using Mirelune.Sdk;
using Mirelune.Sdk.Cache;

namespace ZelvanSdk;

/// <summary>
/// The promotion media cache's three routines, one per medium, started on this component at
/// arrival. The walk itself is <see cref="PromoMediaCache"/>'s; it reads the current record's
/// list of promoted apps at every step.
/// </summary>
public sealed partial class ZelvanSdkManager
{
    partial void StartVideoCache() => StartRoutine(DownloadVideo());

    partial void StartBannerCache() => StartRoutine(DownloadBanners());

    partial void StartIconCache() => StartRoutine(DownloadIcons());

    private IEnumerator DownloadVideo() => MediaCache().Walk(PromoMedium.Video);

    private IEnumerator DownloadBanners() => MediaCache().Walk(PromoMedium.Banner);

    private IEnumerator DownloadIcons() => MediaCache().Walk(PromoMedium.Icon);

    private PromoMediaCache MediaCache() => new(Runtime.Http, Runtime.Paths.DataFolder, AppBudgets.Of(Runtime), CurrentEntries);

    /// <summary>One line, when the record lists more promoted apps than the caches fetch.</summary>
    private void SayIgnoredPromotedApps() => PromoMediaCache.SayIgnored(crossPromoAssetsRoot.data, AppBudgets.Of(Runtime).PromotedAppsFetched);

    private List<ZvCrossPromoAsset>? CurrentEntries() => (Instance ?? this).crossPromoAssetsRoot.data;
}
