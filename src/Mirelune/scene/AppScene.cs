using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;
using Mirelune.Skins;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>Builds the app's one scene: the camera, the canvas and every screen on it.</summary>
internal static class AppScene
{
    public static void Build(EngineRuntime runtime, AppSettings settings)
    {
        var sdk = SdkManagersBuilder.Build(runtime, settings);
        SdkServicesBuilder.Build(sdk.Node, settings);

        var camera = runtime.CreateNode("Main Camera");
        camera.AddComponent<Camera>().BackgroundColor = Palette.Background;

        var canvas = runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();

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

        // Consent and the forced update cover every other screen, so they are added last.
        sdk.GDPR = ConsentPanelBuilder.Build(canvas, sdk, show: runtime.Preferences.GetInt(ZelvanSdkManager.PrivacyAcceptedKey, 0) == 0);
        sdk.ForceUpdateScreen = ForceUpdateScreenBuilder.Build(canvas);
        AdsBuilder.Build(runtime, canvas, settings);
        ToastLayerBuilder.Build(canvas);
        PlatformServices.Install(runtime);
        SceneThemeBuilder.Build(runtime, camera.GetComponent<Camera>()!, canvas, road.Packs);
    }
}
