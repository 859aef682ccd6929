using System.Numerics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.UI;

/// <summary>
/// Scrolls a <see cref="ContentFlow"/> on the same node whose parts are taller than it: the
/// wheel over it, a drag that starts on it, and the keyboard's focus moving to a button out of
/// view; a thin bar along its right edge shows where the view is. Only the page on top scrolls:
/// the pointer must be over this node or something on it, and not on a 3D view, whose drag and
/// wheel turn and zoom its figure.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>Canvas units one notch of the wheel scrolls.</summary>
    public const float WheelStep = 140f;

    /// <summary>The bar's width on screen, in the desktop's units (pixels at a content scale of 1): thin, yet never under the smallest size anything is drawn at.</summary>
    public const float BarPixels = 12f;

    private SceneNode? lastFocused;
    private bool dragging;
    private bool wasHeld;

    public Color BarColor { get; set; } = new(1f, 1f, 1f, 0.35f);

    protected internal override void OnEnabled()
    {
        if (Node.GetComponent<ContentFlow>() is { } flow && flow.Bar is null)
        {
            var bar = new SceneNode("ScrollBar", Node);
            bar.AddComponent<RectTransform>();
            var image = bar.AddComponent<Image>();
            image.BlocksTaps = false;
            bar.SetActive(false);
            flow.Bar = bar;
        }
    }

    protected internal override void OnFrame()
    {
        if (Node.GetComponent<ContentFlow>() is not { } flow)
        {
            return;
        }
        if (flow.Bar?.GetComponent<Image>() is { } barImage)
        {
            barImage.Color = BarColor;
            barImage.CornerRadius = BarPixels / 2f * Runtime.ContentScale / Math.Max(Runtime.PixelsPerUnit, 1e-3f);
        }
        var input = Input;
        var over = OnThisPage(input.PointerPosition);
        if (input.PointerHeld && !wasHeld)
        {
            // A drag or the wheel on a 3D view turns or zooms what it shows: they are the view's, not the page's.
            dragging = over && !OverModelView(input.PointerPosition);
        }
        wasHeld = input.PointerHeld;
        if (!input.PointerHeld)
        {
            dragging = false;
        }
        if (flow.Overflow <= 0f)
        {
            return;
        }
        if (input.WheelDelta != 0f && over && !OverModelView(input.PointerPosition))
        {
            flow.ScrollOffset -= input.WheelDelta * WheelStep;
        }
        if (dragging && input.PointerDrag.Y != 0f)
        {
            // The parts follow the pointer: a drag upwards (y grows upwards) scrolls down the page.
            flow.ScrollOffset += input.PointerDrag.Y;
        }
        var focused = Runtime.Focus.Focused;
        if (!ReferenceEquals(focused, lastFocused))
        {
            lastFocused = focused;
            if (focused is not null && Within(focused) && focused.GetComponent<RectTransform>() is { } rect)
            {
                flow.ScrollIntoView(rect.WorldRect);
            }
        }
        flow.ScrollOffset = Math.Clamp(flow.ScrollOffset, 0f, flow.Overflow);
    }

    private bool OnThisPage(Vector2 point) =>
        Node.GetComponent<ContentFlow>() is { } flow && flow.Viewport.Contains(point)
        && TapRouter.FindTopmost(Runtime.Root, point) is { } hit && Within(hit);

    private bool OverModelView(Vector2 point)
    {
        foreach (var node in Node.SelfAndDescendants())
        {
            if (node.ActiveInHierarchy && node.GetComponent<ModelView>() is { Enabled: true }
                && node.GetComponent<RectTransform>() is { } rect && rect.WorldRect.Contains(point))
            {
                return true;
            }
        }
        return false;
    }

    private bool Within(SceneNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, Node))
            {
                return true;
            }
        }
        return false;
    }
}
