using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Sdk;
using Mirelune.Platform;
using Mirelune.Platform.Ads;
using Mirelune.Scene;
using ZelvanSdk;

namespace Mirelune;

/// <summary>
/// The app's composition root: every platform service the components ask for is made here, in
/// one order, and then the scene is built on them. The window, the headless run and every rig
/// that runs the whole app start it through here.
/// </summary>
internal static class AppHost
{
    public static void Build(EngineRuntime runtime, AppSettings settings)
    {
        var canvas = AppScene.CreateCanvas(runtime);
        var overlay = new OverlayLayer(canvas);
        RegisterServices(runtime, settings, overlay);
        AppScene.Build(runtime, canvas, overlay, settings);
    }

    public static void RegisterServices(EngineRuntime runtime, AppSettings settings, OverlayLayer overlay)
    {
        var services = runtime.Services;
        services.Register(settings.Budgets);
        services.Register(overlay);
        if (settings.ConfigKeyFile is { } keyFile)
        {
            var signature = DocumentSignature.Load(keyFile);
            if (signature.KeyProblem is { } problem)
            {
                Log.Error($"The configuration key is unusable: {problem}. Every configuration and content document is refused until it is mended.");
            }
            services.Register(signature);
        }

        // The networks start, load and show nothing until the user has answered the consent panel,
        // mark their requests by the answer, and stop when consent is withdrawn.
        var ads = new SimulatedAdOptions
        {
            Fill = settings.AdsFill,
            Consent = () => ZelvanSdkManager.Instance?.AdConsent ?? AdConsent.Pending,
        };
        services.Register<IMediationSdk>(new SimulatedMediationSdk(runtime, ads));
        services.Register<IAdNetworkSdk>(new SimulatedAdNetworkSdk(runtime, ads));

        // A missing opener (no xdg-open) is said in the window, not only in the log.
        var processes = new SystemProcessStarter(advice => ToastManager.Instance?.ShowNotice(advice));
        services.Register<IUrlOpener>(new DesktopUrlOpener(processes));
        services.Register<IContentOpener>(new DesktopContentOpener(processes));
        services.Register<IShareSheet>(new DesktopShareSheet(runtime));
        services.Register<IReviewService>(new DesktopReviewService(runtime, runtime.AppName));
        services.Register<IReachabilityService>(new DesktopReachabilityService());
        services.Register<IGallerySaver>(new DesktopGallerySaver(settings.PicturesDir));
    }
}
