using Mirelune.Engine;
using Mirelune.Platform;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The desktop's stand-ins for the phone services the app asks for, and the overlay they draw on,
/// kept in front of every screen.
/// </summary>
internal static class PlatformServices
{
    private const string AppName = "Mirelune";

    public static void Install(EngineRuntime runtime)
    {
        // A missing opener (no xdg-open) is said in the window, not only in the log.
        var processes = new SystemProcessStarter(advice => ToastManager.Instance?.ShowTost(advice));
        runtime.Services.Register<IUrlOpener>(new DesktopUrlOpener(processes));
        runtime.Services.Register<IContentOpener>(new DesktopContentOpener(processes));
        runtime.Services.Register<IShareSheet>(new DesktopShareSheet(runtime));
        runtime.Services.Register<IReviewService>(new DesktopReviewService(runtime, AppName));
        runtime.Services.Register<IReachabilityService>(new DesktopReachabilityService());

        OverlayLayer.Get(runtime).AddComponent<ZvBringtoFront>();
    }
}
