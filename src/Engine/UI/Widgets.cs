using System.Numerics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.UI;

/// <summary>
/// The two makers every screen and platform dialog is built from: a filled box and a label at an
/// anchor of the parent. Units are canvas units, y up.
/// </summary>
public static class Widgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A filled, optionally rounded rectangle at an anchor of the parent.</summary>
    public static SceneNode Box(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Place(anchor, position, size);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return node;
    }

    public static Text Label(
        SceneNode parent,
        string name,
        string content,
        float fontSize,
        Vector2 anchor,
        Vector2 position,
        Vector2 size,
        Color color,
        bool bold = false,
        TextAlignment alignment = TextAlignment.Center)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Place(anchor, position, size);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }
}
