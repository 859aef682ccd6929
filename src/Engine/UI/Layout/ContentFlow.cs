using System.Numerics;
using System.Runtime.CompilerServices;
using Mirelune.Engine.Scene;

namespace Mirelune.Engine.UI.Layout;

/// <summary>
/// Marks a node whose whole subtree <see cref="LayoutPass"/> lays out from its content: every
/// text grows to the lines it wraps to, every box grows to hold what grew inside it, and what
/// lies under a grown part moves down to keep its gap. The parts of the node itself never
/// leave more than <see cref="MaxGap"/> empty between them, and when they end up taller than
/// the node they scroll (<see cref="ScrollView"/> turns the wheel and drags into the offset).
/// </summary>
public sealed class ContentFlow : Component
{
    /// <summary>Kept beside each node without holding it: a node destroyed (a rebuilt list's row) takes its entry with it.</summary>
    internal readonly ConditionalWeakTable<RectTransform, Placement> Placements = [];

    /// <summary>The tallest empty band between two of the node's parts, canvas units; larger ones close.</summary>
    public float MaxGap { get; set; } = float.PositiveInfinity;

    /// <summary>Units along the node's bottom that the lowest part stays above when scrolled to the end (a banner's strip).</summary>
    public float BottomInset { get; set; }

    /// <summary>How far the parts are scrolled up, from 0 to <see cref="Overflow"/>.</summary>
    public float ScrollOffset { get; set; }

    /// <summary>How much taller than the node its parts are, as last laid out: the scroll range.</summary>
    public float Overflow { get; internal set; }

    /// <summary>The scroll bar's node, which the pass places rather than lays out.</summary>
    internal SceneNode? Bar { get; set; }

    /// <summary>The node's own rectangle at the last layout.</summary>
    public UiRect Viewport { get; internal set; }

    /// <summary>Scrolls as little as needs be so that this rectangle (canvas units, as laid out now) is wholly in view.</summary>
    public void ScrollIntoView(UiRect box)
    {
        var bottom = Viewport.Y + BottomInset;
        if (box.YMax > Viewport.YMax)
        {
            ScrollOffset -= box.YMax - Viewport.YMax;
        }
        else if (box.Y < bottom)
        {
            ScrollOffset += bottom - box.Y;
        }
        ScrollOffset = Math.Clamp(ScrollOffset, 0f, Overflow);
    }

    /// <summary>Where a rectangle transform was placed by its makers, and what the pass last set it to.</summary>
    internal sealed class Placement(Vector2 position, Vector2 size)
    {
        public Vector2 HomePosition = position;
        public Vector2 HomeSize = size;
        public Vector2 SetPosition = position;
        public Vector2 SetSize = size;
        public Vector2 StartPosition = position;
        public Vector2 StartSize = size;
    }
}
