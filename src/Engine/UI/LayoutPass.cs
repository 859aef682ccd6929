using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirelune.Engine.UI;

/// <summary>
/// The layout of every shown <see cref="ContentFlow"/>, once a frame after the components' steps
/// and before drawing: a measure pass (from the leaves up, how much taller than placed each node
/// must be for its text and its children) and an arrange pass (from the top down, each part
/// moved under what grew above it). Widths stay as placed; only heights follow the content.
/// A part placed anew by its own code since the last pass (a list row, an animation) is taken
/// as placed; the pass starts from those places every frame, so nothing creeps.
/// </summary>
public static class LayoutPass
{
    /// <summary>The parts of a node with no children; never added to.</summary>
    private static readonly List<Part> NoParts = [];

    /// <summary>Parts whose tops lie this close (canvas units) form a row and move together.</summary>
    private const float RowTolerance = 12f;

    /// <summary>
    /// Lays out every active flow under the root; <paramref name="pixelsPerUnit"/> is the
    /// desktop's units (pixels at a content scale of 1) per canvas unit, for the scroll bar.
    /// </summary>
    public static void Run(SceneNode root, ITextMeasure measure, float pixelsPerUnit)
    {
        Visit(root, measure, MathF.Max(pixelsPerUnit, 1e-3f));
    }

    private static void Visit(SceneNode node, ITextMeasure measure, float pixelsPerUnit)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        if (node.GetComponent<ContentFlow>() is { Enabled: true } flow && node.GetComponent<RectTransform>() is { } rect)
        {
            LayOut(flow, rect, measure, pixelsPerUnit);
            return;
        }
        foreach (var child in node.Children)
        {
            Visit(child, measure, pixelsPerUnit);
        }
    }

    /// <summary>Lays out one flow's subtree.</summary>
    public static void LayOut(ContentFlow flow, RectTransform rect, ITextMeasure measure, float pixelsPerUnit)
    {
        var touched = new List<RectTransform>();
        foreach (var child in flow.Node.Children)
        {
            if (!ReferenceEquals(child, flow.Bar))
            {
                Restore(flow, child, touched);
            }
        }
        var viewport = rect.WorldRect;
        flow.Viewport = viewport;
        // Scrolled to the end, the lowest part rests as far above the bottom as placed, but never
        // more than the inset; parts placed past the bottom already rest at the inset.
        var placedLowest = Lowest(flow) ?? viewport.Y;
        var floor = placedLowest >= viewport.Y ? MathF.Min(placedLowest, viewport.Y + flow.BottomInset) : viewport.Y + flow.BottomInset;
        var parts = MeasureChildren(flow, flow.Node, viewport, measure, out _);
        Arrange(flow, parts, 0f);
        CloseGaps(flow, parts);
        flow.Overflow = MathF.Max(0f, floor - (Lowest(flow) ?? floor));
        flow.ScrollOffset = Math.Clamp(flow.ScrollOffset, 0f, flow.Overflow);
        if (flow.ScrollOffset > 0f)
        {
            foreach (var part in parts)
            {
                part.Rect.SetQuietly(part.Rect.AnchoredPosition + new Vector2(0f, flow.ScrollOffset), part.Rect.SizeDelta);
            }
        }
        PlaceBar(flow, pixelsPerUnit);
        var moved = false;
        foreach (var t in touched)
        {
            var placement = t.Placement!;
            placement.SetPosition = t.AnchoredPosition;
            placement.SetSize = t.SizeDelta;
            moved |= t.AnchoredPosition != placement.StartPosition || t.SizeDelta != placement.StartSize;
        }
        if (moved)
        {
            flow.Node.Runtime?.Frames.Redraw();
        }
    }

    /// <summary>The bottom of the lowest thing the flow's parts draw, as placed now.</summary>
    private static float? Lowest(ContentFlow flow)
    {
        float? lowest = null;
        foreach (var child in flow.Node.Children)
        {
            if (!ReferenceEquals(child, flow.Bar) && child.ActiveSelf && PartSpan(child, flow.Viewport) is { } span)
            {
                lowest = MathF.Min(lowest ?? span.Bottom, span.Bottom);
            }
        }
        return lowest;
    }

    /// <summary>The bar along the right edge: as tall a share of the height as the view is of the parts, where the view is.</summary>
    private static void PlaceBar(ContentFlow flow, float pixelsPerUnit)
    {
        if (flow.Bar is not { } bar)
        {
            return;
        }
        bar.SetActive(flow.Overflow > 0f);
        if (flow.Overflow <= 0f || bar.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        var height = flow.Viewport.Height - flow.BottomInset;
        var thumb = MathF.Max(height * height / (height + flow.Overflow), 4f * ScrollView.BarPixels / pixelsPerUnit);
        var top = (height - thumb) * (flow.ScrollOffset / flow.Overflow);
        var width = ScrollView.BarPixels / pixelsPerUnit;
        rect.Place(new Vector2(1f, 1f), new Vector2(-width / 2f, -top), new Vector2(width, thumb));
    }

    /// <summary>Puts every node back where its makers placed it, taking a new place as the new home.</summary>
    private static void Restore(ContentFlow flow, SceneNode node, List<RectTransform> touched)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        if (node.GetComponent<RectTransform>() is { } rect)
        {
            if (rect.Placement is not { } placement)
            {
                rect.Placement = new LayoutPlacement(rect.AnchoredPosition, rect.SizeDelta);
            }
            else
            {
                placement.StartPosition = rect.AnchoredPosition;
                placement.StartSize = rect.SizeDelta;
                if (rect.AnchoredPosition != placement.SetPosition || rect.SizeDelta != placement.SetSize)
                {
                    placement.HomePosition = rect.AnchoredPosition;
                    placement.HomeSize = rect.SizeDelta;
                }
                else
                {
                    rect.SetQuietly(placement.HomePosition, placement.HomeSize);
                }
            }
            touched.Add(rect);
        }
        foreach (var child in node.Children)
        {
            Restore(flow, child, touched);
        }
    }

    /// <summary>One child as measured: its placed rectangle, how much it grows and how far it moves down.</summary>
    private sealed class Part(SceneNode node, RectTransform rect, UiRect placed, float growth)
    {
        public SceneNode Node { get; } = node;
        public RectTransform Rect { get; } = rect;
        public UiRect Placed { get; } = placed;
        public float Growth { get; } = growth;
        public float Shift { get; set; }
        public List<Part> Children { get; init; } = [];
        public float ChildGrowth { get; init; }

        public bool Stretched => Rect.AnchorMin.Y != Rect.AnchorMax.Y;
    }

    /// <summary>
    /// Measures the children of a node placed at <paramref name="placed"/>, and works out how far
    /// each moves down; <paramref name="growth"/> is how much the node must grow to hold them.
    /// </summary>
    private static List<Part> MeasureChildren(ContentFlow flow, SceneNode node, UiRect placed, ITextMeasure measure, out float growth)
    {
        growth = 0f;
        if (node.Children.Count == 0)
        {
            return NoParts;
        }
        var parts = new List<Part>();
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || ReferenceEquals(child, flow.Bar) || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var box = RectTransform.Layout(placed, rect);
            var children = MeasureChildren(flow, child, box, measure, out var childGrowth);
            var own = MathF.Max(childGrowth, TextGrowth(child, box, measure));
            parts.Add(new Part(child, rect, box, own) { Children = children, ChildGrowth = childGrowth });
        }

        // From the top down (y grows upwards): a part moves down as far as the lowest point that
        // what lies above it, across its width, moved to; a row of parts moves as one. Only parts
        // that moved or grew can push, and of those only the ones not outdone by a wider one.
        var flowing = new List<Part>(parts.Count);
        foreach (var part in parts)
        {
            if (!part.Stretched)
            {
                flowing.Add(part);
            }
        }
        // Stable, so parts placed level keep their order; ties are few, so an insertion sort is cheap.
        for (var i = 1; i < flowing.Count; i++)
        {
            var part = flowing[i];
            var j = i - 1;
            for (; j >= 0 && flowing[j].Placed.YMax < part.Placed.YMax; j--)
            {
                flowing[j + 1] = flowing[j];
            }
            flowing[j + 1] = part;
        }
        var waiting = new List<Part>();
        var pushing = new List<Part>();
        for (var i = 0; i < flowing.Count;)
        {
            var rowTop = flowing[i].Placed.YMax;
            var end = i;
            while (end < flowing.Count && rowTop - flowing[end].Placed.YMax <= RowTolerance)
            {
                end++;
            }
            var rowLowestTop = flowing[end - 1].Placed.YMax;
            for (var w = waiting.Count - 1; w >= 0; w--)
            {
                if (waiting[w].Placed.Y >= rowLowestTop - RowTolerance)
                {
                    AddPusher(pushing, waiting[w]);
                    waiting.RemoveAt(w);
                }
            }
            var shift = 0f;
            for (var k = i; k < end; k++)
            {
                foreach (var above in pushing)
                {
                    if (above.Placed.Y >= flowing[k].Placed.YMax - RowTolerance && Across(above.Placed, flowing[k].Placed))
                    {
                        shift = MathF.Max(shift, above.Shift + above.Growth);
                    }
                }
            }
            for (var k = i; k < end; k++)
            {
                flowing[k].Shift = shift;
                if (shift + flowing[k].Growth > 0f)
                {
                    waiting.Add(flowing[k]);
                }
            }
            i = end;
        }

        if (flowing.Count > 0)
        {
            // The room placed under the lowest part is kept; parts placed past the node's bottom
            // (a list with more rows than its box) make it grow to hold them.
            var placedLowest = flowing.Min(p => p.Placed.Y);
            var lowest = flowing.Min(p => p.Placed.Y - p.Shift - p.Growth);
            var room = MathF.Max(0f, placedLowest - placed.Y);
            growth = MathF.Max(0f, placed.Y + room - lowest);
        }
        foreach (var stretched in parts.Where(p => p.Stretched && p.Growth > 0f))
        {
            var share = stretched.Rect.AnchorMax.Y - stretched.Rect.AnchorMin.Y;
            growth = MathF.Max(growth, stretched.Growth / share);
        }
        return parts;
    }

    /// <summary>
    /// Adds a part that pushes what lies under it, unless one as wide pushes as far already;
    /// drops those it outdoes. Once a part pushes, it does so for every part further down.
    /// </summary>
    private static void AddPusher(List<Part> pushing, Part part)
    {
        var reach = part.Shift + part.Growth;
        foreach (var other in pushing)
        {
            if (Covers(other.Placed, part.Placed) && other.Shift + other.Growth >= reach)
            {
                return;
            }
        }
        pushing.RemoveAll(other => Covers(part.Placed, other.Placed) && other.Shift + other.Growth <= reach);
        pushing.Add(part);
    }

    private static bool Covers(UiRect wide, UiRect narrow) => wide.X <= narrow.X && wide.XMax >= narrow.XMax;

    /// <summary>How much taller than placed a node's text needs its box to be.</summary>
    private static float TextGrowth(SceneNode node, UiRect box, ITextMeasure measure)
    {
        if (node.GetComponent<Text>() is not { Enabled: true } text)
        {
            return 0f;
        }
        var block = text.LayOut(box.Width, measure);
        ShowWholeTextOnHover(text);
        return MathF.Max(0f, block.Height - box.Height);
    }

    /// <summary>The tooltips the pass gave texts cut short, by text; a tooltip a node was given by its makers is left alone.</summary>
    private static readonly ConditionalWeakTable<Text, Tooltip> Given = [];

    /// <summary>A text cut short with "…" shows the whole of it in a tooltip; one that fits again loses the tooltip it was given.</summary>
    private static void ShowWholeTextOnHover(Text text)
    {
        if (text.Shortened)
        {
            if (!Given.TryGetValue(text, out var tooltip))
            {
                if (text.Node.GetComponent<Tooltip>() is not null)
                {
                    return;
                }
                tooltip = text.Node.AddComponent<Tooltip>();
                Given.Add(text, tooltip);
            }
            if (!ReferenceEquals(tooltip.Text, text.Content))
            {
                tooltip.Text = text.Content;
            }
        }
        else if (Given.TryGetValue(text, out var tooltip) && tooltip.Text.Length > 0)
        {
            tooltip.Text = "";
        }
    }

    private static bool Across(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax;

    /// <summary>Sets each part's new place and size; <paramref name="parentGrowth"/> is how much their parent grew.</summary>
    private static void Arrange(ContentFlow flow, List<Part> parts, float parentGrowth)
    {
        foreach (var part in parts)
        {
            var rect = part.Rect;
            var anchor = rect.AnchorMin.Y;
            var pivot = rect.Pivot.Y;
            var home = rect.Placement;
            if (part.Stretched)
            {
                // It grows with its parent; its own children are placed against its new size.
                var share = rect.AnchorMax.Y - anchor;
                Arrange(flow, part.Children, parentGrowth * share);
                continue;
            }
            if (part.Shift > 0f || part.Growth > 0f || parentGrowth > 0f)
            {
                // Keep its top where the flow puts it, measured from the parent's top: a parent
                // that grew moved this anchor down by its share of the growth below the anchor
                // (so even a part anchored to the middle or the bottom stays put), and this node
                // grows below its pivot too.
                var dy = -part.Shift - (1f - pivot) * part.Growth + (1f - anchor) * parentGrowth;
                rect.SetQuietly(home!.HomePosition + new Vector2(0f, dy), home.HomeSize + new Vector2(0f, part.Growth));
            }
            Arrange(flow, part.Children, part.Growth);
        }
    }

    /// <summary>
    /// Where more than the flow's largest gap opens between what is drawn above and the next part
    /// down (an empty list, a tall window spreading top- and bottom-anchored parts apart), that
    /// part and every part under it move up to close the gap to the largest one.
    /// </summary>
    private static void CloseGaps(ContentFlow flow, List<Part> parts)
    {
        if (float.IsPositiveInfinity(flow.MaxGap))
        {
            return;
        }
        var spans = new List<(Part Part, float Top, float Bottom)>();
        foreach (var part in parts)
        {
            if (PartSpan(part.Node, flow.Viewport) is { } span)
            {
                spans.Add((part, span.Top, span.Bottom));
            }
        }
        spans.Sort((a, b) => b.Top.CompareTo(a.Top));
        var lift = 0f;
        float? floor = null;
        foreach (var (part, top, bottom) in spans)
        {
            if (floor is { } lowest && lowest - top > flow.MaxGap)
            {
                lift += lowest - top - flow.MaxGap;
            }
            if (lift > 0f)
            {
                part.Rect.SetQuietly(part.Rect.AnchoredPosition + new Vector2(0f, lift), part.Rect.SizeDelta);
            }
            floor = MathF.Min(floor ?? bottom, bottom);
        }
    }

    /// <summary>The top and bottom of what a part draws, as placed now (its empty containers do not count), or null when it draws nothing.</summary>
    private static (float Top, float Bottom)? PartSpan(SceneNode part, UiRect parentRect)
    {
        (float Top, float Bottom)? span = null;
        Span(part, parentRect, ref span);
        return span;
    }

    /// <summary>Widens the span by what a node and its children draw, each laid out in its parent's rectangle as it goes.</summary>
    private static void Span(SceneNode node, UiRect parentRect, ref (float Top, float Bottom)? span)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        // A node without a rectangle lies at its parent's, as it is drawn.
        var rect = node.GetComponent<RectTransform>();
        var box = rect is null ? parentRect : RectTransform.Layout(parentRect, rect);
        if (rect is not null && Draws(node))
        {
            span = span is { } s ? (MathF.Max(s.Top, box.YMax), MathF.Min(s.Bottom, box.Y)) : (box.YMax, box.Y);
        }
        foreach (var child in node.Children)
        {
            Span(child, box, ref span);
        }
    }

    private static bool Draws(SceneNode node) =>
        node.GetComponent<Image>() is not null || node.GetComponent<Text>() is not null
        || node.GetComponent<RawImage>() is not null || node.GetComponent<ModelView>() is not null;
}
