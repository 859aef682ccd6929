using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>The few widgets the stand-ins' dialogs and notes are made of (canvas units, y up).</summary>
internal static class OverlayWidgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static SceneNode Box(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Place(anchor, position, size);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return node;
    }

    public static Text Label(SceneNode parent, string name, string content, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool bold = false)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Place(anchor, position, size);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    /// <summary>A button drawn as its label only, the way system dialogs draw their choices.</summary>
    public static Button TextButton(SceneNode parent, string name, string label, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var node = Box(parent, name, anchor, position, size, OverlayColors.Clear);
        var button = node.AddComponent<Button>();
        var text = Label(node, "Label", label, fontSize, Center, Vector2.Zero, size, color, bold: true);
        text.Node.GetComponent<RectTransform>()!.Stretch();
        button.AddListener(onClick);
        return button;
    }
}
