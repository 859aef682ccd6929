using System.Numerics;

namespace Mirelune.Engine.UI;

/// <summary>
/// Places a UI node inside its parent's rectangle: anchors pick points of the parent (0..1), the
/// pivot is the node's own reference point, the anchored position is the pivot's offset from the
/// anchors and the size delta is the size beyond the anchors' span. Units are those of the
/// 1080x1920 reference canvas.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetDrawn(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetDrawn(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SetDrawn(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => SetDrawn(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetDrawn(ref sizeDelta, value);
    }

    /// <summary>The layout pass's record of this node's places, once a pass has seen it.</summary>
    internal LayoutPlacement? Placement { get; set; }

    /// <summary>
    /// Sets the place and size without asking for a redraw: the layout pass puts every node back
    /// and moves it again each frame, and asks for one redraw when something ended up elsewhere.
    /// </summary>
    internal void SetQuietly(Vector2 position, Vector2 size)
    {
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Fills the parent, inset by the given margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent (both anchors and the pivot there).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle on the canvas, after the parents' layout and this node's scale.</summary>
    public UiRect WorldRect => Layout(ParentRect(Node), this);

    internal static UiRect ParentRect(SceneNode node)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<RectTransform>() is { } rect)
            {
                return rect.WorldRect;
            }
        }
        var canvas = node.Runtime?.CanvasSize ?? EngineRuntime.ReferenceCanvas;
        return new UiRect(0, 0, canvas.X, canvas.Y);
    }

    internal static UiRect Layout(UiRect parent, RectTransform rt)
    {
        var anchorMin = parent.Min + parent.Size * rt.AnchorMin;
        var anchorMax = parent.Min + parent.Size * rt.AnchorMax;
        var size = anchorMax - anchorMin + rt.SizeDelta;
        var scale = rt.Node.Transform.LocalScale;
        size = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * rt.Pivot + rt.AnchoredPosition;
        var min = pivotPoint - size * rt.Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
