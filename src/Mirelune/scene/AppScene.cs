using Mirelune.Engine;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.Skins;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// Builds the app's one scene: the camera and every screen on the canvas. The host makes the
/// canvas first, as the platform's overlay is drawn on it too.
/// </summary>
internal static class AppScene
{
    public static SceneNode CreateCanvas(EngineRuntime runtime)
    {
        var canvas = runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        return canvas;
    }

    public static void Build(EngineRuntime runtime, SceneNode canvas, OverlayLayer overlay, AppSettings settings)
    {
        var sdk = SdkManagersBuilder.Build(runtime, settings);
        SdkServicesBuilder.Build(sdk.Node, settings);

        var camera = runtime.CreateNode("Main Camera");
        camera.AddComponent<Camera>().BackgroundColor = Palette.Background;

        var road = RoadBuilder.Build(runtime, canvas, settings, sdk);
        var serverSkins = SkinScreensBuilder.Build(runtime, canvas, road.Ui, settings);
        RoadBuilder.AddServerSkins(road, serverSkins);
        CrossPromoBuilder.Build(canvas, road);
        SceneNode? splash = null;
        splash = SplashScreenBuilder.Build(canvas, () =>
        {
            splash!.SetActive(false);
            road.Welcome.SetActive(true);
        });
        splash.SetAsLastSibling();
        if (settings.SkinFile is { } skinFile)
        {
            var start = splash.AddComponent<SkinFileStart>();
            start.Viewer = road.Ui;
            start.Path = skinFile;
        }

        PrivacyChoicesLinkBuilder.Build(canvas, sdk);
        // Consent and the forced update cover every other screen, so they are added last. The
        // panel asks at every start until the user has answered.
        sdk.GDPR = ConsentPanelBuilder.Build(canvas, sdk, show: ZelvanSdkManager.ReadPrivacyChoice(runtime.Preferences) == PrivacyChoice.None);
        sdk.ForceUpdateScreen = ForceUpdateScreenBuilder.Build(canvas);
        AdsBuilder.Build(runtime, canvas);
        ToastLayerBuilder.Build(canvas);
        // The platform's dialogs stay in front of every screen, toasts included.
        overlay.Show().AddComponent<ZvBringtoFront>();
        SceneThemeBuilder.Build(runtime, camera.GetComponent<Camera>()!, canvas, road.Packs);
    }
}
