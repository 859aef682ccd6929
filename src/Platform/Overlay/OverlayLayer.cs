using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>
/// The node at the top of the app's canvas on which the stand-ins draw their dialogs and notes,
/// so what the system would show over the app is drawn over every screen. The host gives it the
/// canvas and registers it with the runtime's services.
/// </summary>
public sealed class OverlayLayer(SceneNode canvas)
{
    public const string NodeName = "PlatformOverlay";

    /// <summary>The overlay, made on first use and moved in front of the screens each time.</summary>
    public SceneNode Show()
    {
        var overlay = canvas.Children.FirstOrDefault(c => c.Name == NodeName && !c.IsDestroyed);
        if (overlay is null)
        {
            overlay = new SceneNode(NodeName, canvas);
            overlay.AddComponent<RectTransform>().Stretch();
            // The dialogs lay out from their content too: a text that wraps to more lines grows its sheet.
            overlay.AddComponent<ContentFlow>();
        }
        overlay.SetActive(true);
        overlay.SetAsLastSibling();
        return overlay;
    }

    /// <summary>
    /// The overlay of the layer the host registered; a stand-in used without one (alone, in a
    /// test) draws on the scene's root.
    /// </summary>
    public static SceneNode Get(EngineRuntime runtime) =>
        (runtime.Services.TryGet<OverlayLayer>() ?? new OverlayLayer(runtime.Root)).Show();
}
