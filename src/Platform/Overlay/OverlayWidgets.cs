using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>The stand-ins' own widget: a button drawn as its label, as system dialogs draw choices.</summary>
internal static class OverlayWidgets
{
    /// <summary>A button drawn as its label only, the way system dialogs draw their choices.</summary>
    public static Button TextButton(SceneNode parent, string name, string label, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var node = Widgets.Box(parent, name, anchor, position, size, OverlayColors.Clear);
        var button = node.AddComponent<Button>();
        var text = Widgets.Label(node, "Label", label, fontSize, Widgets.Center, Vector2.Zero, size, color, bold: true);
        text.Node.GetComponent<RectTransform>()!.Stretch();
        button.AddListener(onClick);
        return button;
    }
}
