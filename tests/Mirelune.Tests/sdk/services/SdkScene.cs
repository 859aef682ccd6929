using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Platform.Tests;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Services;

/// <summary>
/// The SDK node with its rating and sharing parts on a stepped host, with the desktop stand-ins:
/// the real review dialog, a share sheet without clipboard tools (so the message stays in the
/// app) and openers whose launches are recorded instead of run.
/// </summary>
internal sealed class SdkScene : IDisposable
{
    public const string PackageName = "com.mirelune.skins";
    public const string AppStoreId = "6450011223";

    public SdkScene(bool withReview = true)
    {
        var runtime = Host.Runtime;
        Reviews = new DesktopReviewService(runtime, "Mirelune");
        ShareSheet = new DesktopShareSheet(runtime);
        runtime.Services.Register<IUrlOpener>(new DesktopUrlOpener(Launches));
        runtime.Services.Register<IContentOpener>(new DesktopContentOpener(Launches));
        runtime.Services.Register<IReviewService>(Reviews);
        runtime.Services.Register<IShareSheet>(ShareSheet);

        var canvas = runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        runtime.Services.Register(new OverlayLayer(canvas));
        var sdk = runtime.CreateNode("ZelvanSdkManager");
        sdk.AddComponent<AdmobManager>();
        Manager = sdk.AddComponent<ZelvanSdkManager>();
        if (withReview)
        {
            Review = sdk.AddComponent<Review>();
        }
        Host.Step();
        Manager.crossPromoAssetsRoot = new ZvCrossPromoAssetRoot { AndroidBundleId = PackageName, iOSAppBundleId = AppStoreId };
    }

    public SteppedHost Host { get; } = new();

    public ZelvanSdkManager Manager { get; }

    public Review? Review { get; }

    public DesktopReviewService Reviews { get; }

    public DesktopShareSheet ShareSheet { get; }

    public RecordingProcessStarter Launches { get; } = new();

    public SceneNode? Dialog => Host.Runtime.Find(ReviewDialog.NodeName) is { IsDestroyed: false } node ? node : null;

    public int EarlyReviewPopup => Host.Runtime.Preferences.GetInt("EarlyReviewPopup");

    public void Dispose() => Host.Dispose();
}
