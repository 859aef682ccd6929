using System.Numerics;

namespace Mirelune.Engine.UI;

/// <summary>
/// The buttons a user can reach: shown, interactable, on the canvas, and the one a tap at their
/// centre would go to; on a page that scrolls, also those scrolled out of view, which focusing
/// brings in. Nothing hidden or covered qualifies, and a panel over the screen (an ad,
/// a dialog) covers everything under it, so only the top-most panel's buttons are left.
/// </summary>
public static class ReachableButtons
{
    /// <summary>Rows of buttons whose tops lie this close (canvas units) read as one row.</summary>
    private const float RowTolerance = 40f;

    public static bool IsReachable(SceneNode root, SceneNode node, Vector2 canvasSize)
    {
        if (!node.ActiveInHierarchy || node.GetComponent<Button>() is not { Enabled: true, Interactable: true }
            || node.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }
        var centre = rect.WorldRect.Center;
        if (ScrollingFlowOf(node) is { } flow && !InView(flow, centre))
        {
            // Scrolled out of view: focusing it scrolls it in, so it counts where its layer has the input.
            return centre.X >= 0 && centre.X <= canvasSize.X && (node.Runtime?.Layers.HasInput(node) ?? true);
        }
        return centre.X >= 0 && centre.Y >= 0 && centre.X <= canvasSize.X && centre.Y <= canvasSize.Y
            && TapRouter.FindHandler(root, centre) == node;
    }

    /// <summary>The nearest page around the node that scrolls now, or null.</summary>
    private static ContentFlow? ScrollingFlowOf(SceneNode node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<ContentFlow>() is { Enabled: true, Overflow: > 0f } flow)
            {
                return flow;
            }
        }
        return null;
    }

    /// <summary>Whether a point lies in the band a scrolling page shows its parts in (above its inset).</summary>
    private static bool InView(ContentFlow flow, Vector2 point) =>
        point.Y >= flow.Viewport.Y + flow.BottomInset && point.Y <= flow.Viewport.YMax;

    /// <summary>Every reachable button, in reading order: rows from the top, each from the left.</summary>
    public static List<SceneNode> InReadingOrder(SceneNode root, Vector2 canvasSize)
    {
        var found = new List<(SceneNode Node, UiRect Rect)>();
        foreach (var node in root.SelfAndDescendants())
        {
            if (node.GetComponent<Button>() is not null && IsReachable(root, node, canvasSize))
            {
                found.Add((node, node.GetComponent<RectTransform>()!.WorldRect));
            }
        }
        found.Sort((a, b) =>
        {
            var rows = b.Rect.YMax - a.Rect.YMax; // canvas y points up: the higher top comes first
            return Math.Abs(rows) > RowTolerance ? Math.Sign(rows) : a.Rect.X.CompareTo(b.Rect.X);
        });
        return found.ConvertAll(f => f.Node);
    }
}
