using System.Numerics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// Keeps a page free of large empty gaps: its parts (the page's direct children) stay where they
/// were placed, except that wherever more than <see cref="MaxGap"/> units of nothing would open
/// between what is drawn above and the next part down (an empty list of packs, a tall window
/// spreading top- and bottom-anchored parts apart), that part and every part under it move up
/// to close the gap to <see cref="MaxGap"/>. The room a tall window leaves gathers under the page.
/// </summary>
internal sealed class PageFlow : Component
{
    /// <summary>The tallest empty band between two parts, in canvas units (a sixteenth of the reference height).</summary>
    public const float MaxGap = 120f;

    private readonly Dictionary<RectTransform, Vector2> placed = [];

    protected override void OnEnabled() => Layout();

    protected override void OnFrame() => Layout();

    private void Layout()
    {
        var parts = new List<(RectTransform Rect, Vector2 Home, float Top, float Bottom)>();
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            if (!placed.TryGetValue(rect, out var home))
            {
                placed[rect] = home = rect.AnchoredPosition;
            }
            rect.AnchoredPosition = home;
            if (DrawnSpan(child) is { } span)
            {
                parts.Add((rect, home, span.Top, span.Bottom));
            }
        }

        // From the top down (y grows upwards); the lift only grows, so parts under a gap keep their places relative to each other.
        parts.Sort((a, b) => b.Top.CompareTo(a.Top));
        var lift = 0f;
        float? floor = null;
        foreach (var (rect, home, top, bottom) in parts)
        {
            if (floor is { } lowest && lowest - top > MaxGap)
            {
                lift += lowest - top - MaxGap;
            }
            if (lift > 0f)
            {
                rect.AnchoredPosition = home + new Vector2(0f, lift);
            }
            floor = MathF.Min(floor ?? bottom, bottom);
        }
    }

    /// <summary>The top and bottom of what a part draws (its empty containers do not count), or null when it draws nothing.</summary>
    internal static (float Top, float Bottom)? DrawnSpan(SceneNode part)
    {
        (float Top, float Bottom)? span = null;
        foreach (var node in part.SelfAndDescendants())
        {
            if (!node.ActiveInHierarchy || !Draws(node) || node.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var box = rect.WorldRect;
            span = span is { } s ? (MathF.Max(s.Top, box.YMax), MathF.Min(s.Bottom, box.Y)) : (box.YMax, box.Y);
        }
        return span;
    }

    private static bool Draws(SceneNode node) =>
        node.GetComponent<Image>() is not null || node.GetComponent<Text>() is not null
        || node.GetComponent<RawImage>() is not null || node.GetComponent<ModelView>() is not null;
}
