using Mirelune.Engine;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>
/// The node at the top of the canvas on which the stand-ins draw their dialogs and notes, so
/// what the system would show over the app is drawn over every screen.
/// </summary>
public static class OverlayLayer
{
    public const string NodeName = "PlatformOverlay";

    /// <summary>The overlay, made on first use and moved in front of the screens each time.</summary>
    public static SceneNode Get(EngineRuntime runtime)
    {
        var canvas = runtime.Find("Canvas") ?? runtime.Root;
        var overlay = canvas.Children.FirstOrDefault(c => c.Name == NodeName && !c.IsDestroyed);
        if (overlay is null)
        {
            overlay = new SceneNode(NodeName, canvas);
            overlay.AddComponent<RectTransform>().Stretch();
        }
        overlay.SetActive(true);
        overlay.SetAsLastSibling();
        return overlay;
    }
}
