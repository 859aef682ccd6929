using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// Small makers for the widgets every screen is built from, so screens share one look.
/// Positions and sizes are in 1080x1920 canvas units; y grows upwards.
/// </summary>
internal static class UiKit
{
    public static readonly Vector2 Center = Widgets.Center;
    public static readonly Vector2 Top = Widgets.Top;
    public static readonly Vector2 Bottom = Widgets.Bottom;

    /// <summary>A node that fills its parent, drawing nothing (a screen or a group).</summary>
    public static SceneNode Group(SceneNode parent, string name, bool active = true)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Stretch();
        node.SetActive(active);
        return node;
    }

    /// <summary>
    /// Lays the screen out from its content: texts grow to their lines and push what is under
    /// them down, no gap opens wider than a page's largest, and what ends up taller than the
    /// window scrolls, its lowest part staying <paramref name="bottomInset"/> above the bottom.
    /// </summary>
    public static ContentFlow Flow(SceneNode screen, float maxGap = PageFlowGap, float bottomInset = 0f)
    {
        var flow = screen.AddComponent<ContentFlow>();
        flow.MaxGap = maxGap;
        flow.BottomInset = bottomInset;
        screen.AddComponent<ScrollView>();
        return flow;
    }

    /// <summary>The tallest empty band between two parts of a page, in canvas units (a sixteenth of the reference height).</summary>
    public const float PageFlowGap = 120f;

    /// <summary>A filled panel over the whole parent.</summary>
    public static SceneNode Panel(SceneNode parent, string name, Color color, bool active = true)
    {
        var node = Group(parent, name, active);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    /// <summary>A filled, optionally rounded rectangle at an anchor of the parent.</summary>
    public static SceneNode Box(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f) =>
        Widgets.Box(parent, name, anchor, position, size, color, cornerRadius);

    public static Text Label(
        SceneNode parent,
        string name,
        string content,
        float fontSize,
        Vector2 anchor,
        Vector2 position,
        Vector2 size,
        TextAlignment alignment = TextAlignment.Center,
        bool bold = false,
        Color? color = null) =>
        Widgets.Label(parent, name, content, fontSize, anchor, position, size, color ?? Palette.Text, bold, alignment);

    /// <summary>Left and Right press these buttons while they can be reached (the screen is on top).</summary>
    public static void ArrowKeys(SceneNode screen, Button previous, Button next)
    {
        var left = screen.AddComponent<ShortcutKey>();
        left.Key = Key.Left;
        left.Target = previous;
        var right = screen.AddComponent<ShortcutKey>();
        right.Key = Key.Right;
        right.Target = next;
    }

    /// <summary>A rounded button with a centred label; the label is the child "Label", in the ink that reads on the fill.</summary>
    public static Button Button(
        SceneNode parent,
        string name,
        string label,
        Vector2 anchor,
        Vector2 position,
        Vector2 size,
        Action? onClick = null,
        Color? fill = null)
    {
        var colour = fill ?? Palette.Primary;
        var node = Box(parent, name, anchor, position, size, colour, size.Y / 2f);
        var button = node.AddComponent<Button>();
        var text = Label(node, "Label", label, Math.Min(56f, size.Y * 0.42f), Center, Vector2.Zero, size, bold: true, color: Palette.InkOn(colour));
        text.Node.GetComponent<RectTransform>()!.Stretch();
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A rounded progress bar.</summary>
    public static Slider Bar(SceneNode parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float max = 1f)
    {
        var node = new SceneNode(name, parent);
        node.AddComponent<RectTransform>().Place(anchor, position, size);
        var slider = node.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = max;
        slider.FillColor = Palette.Primary;
        slider.TrackColor = Palette.CardRaised;
        return slider;
    }
}
