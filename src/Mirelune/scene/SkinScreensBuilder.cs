using Mirelune.Engine;

namespace Mirelune.Scene;

/// <summary>
/// The skin part of the scene: the viewer and the server pages. The play screen leads to both;
/// the server pages are returned for it to open.
/// </summary>
internal static class SkinScreensBuilder
{
    public static SceneNode Build(EngineRuntime runtime, SceneNode canvas, UiManager ui, AppSettings settings)
    {
        ui.Skins = SkinViewerScreenBuilder.LoadBuiltInSkins(runtime.Resources);
        var viewer = SkinViewerScreenBuilder.Build(canvas, ui);
        ui.SkinDownloadSkin = viewer;
        ui.characterMain = viewer.Find("characterMain");
        return ServerSkinsScreenBuilder.Build(canvas, settings.SkinServerUrl);
    }
}
