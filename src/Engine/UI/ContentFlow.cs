
namespace Mirelune.Engine.UI;

/// <summary>
/// Marks a node whose whole subtree <see cref="LayoutPass"/> lays out from its content: every
/// text grows to the lines it wraps to, every box grows to hold what grew inside it, and what
/// lies under a grown part moves down to keep its gap. The parts of the node itself never
/// leave more than <see cref="MaxGap"/> empty between them, and when they end up taller than
/// the node they scroll (<see cref="ScrollView"/> turns the wheel and drags into the offset).
/// </summary>
public sealed class ContentFlow : Component
{
    /// <summary>The tallest empty band between two of the node's parts, canvas units; larger ones close.</summary>
    public float MaxGap { get; set; } = float.PositiveInfinity;

    /// <summary>Units along the node's bottom that the lowest part stays above when scrolled to the end (a banner's strip).</summary>
    public float BottomInset { get; set; }

    private float scrollOffset;

    /// <summary>How far the parts are scrolled up, from 0 to <see cref="Overflow"/>.</summary>
    public float ScrollOffset
    {
        get => scrollOffset;
        set => SetDrawn(ref scrollOffset, value);
    }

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
}
