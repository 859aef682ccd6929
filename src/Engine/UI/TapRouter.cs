using System.Numerics;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.UI;

/// <summary>
/// Sends a tap to the topmost UI node under the pointer that catches taps, then up its parents to
/// the first one that handles taps (a button or an <see cref="ITapHandler"/>). Only the layer on
/// top (<see cref="InputLayers"/>) is looked at, or the screen when no layer covers it: a tap never
/// reaches what lies under a dialog or an ad, and layers that take no input catch none.
/// </summary>
public static class TapRouter
{
    /// <summary>The node that would handle a tap at this point, or null when nothing would.</summary>
    public static SceneNode? FindHandler(SceneNode root, Vector2 point)
    {
        var layer = InputLayers.FindTop(root)?.Node;
        SceneNode? hit = null;
        Visit(layer ?? root, point, CatchesTaps, layer, ref hit);
        for (var n = hit; n is not null; n = ReferenceEquals(n, layer) ? null : n.Parent)
        {
            if (IsHandler(n))
            {
                return n;
            }
        }
        return null;
    }

    /// <summary>The last node in drawing order, in the layer on top, whose rectangle holds the point and which catches taps.</summary>
    public static SceneNode? FindTopmost(SceneNode root, Vector2 point) => FindTopmost(root, point, CatchesTaps);

    /// <summary>As <see cref="FindTopmost(SceneNode, Vector2)"/>, for the nodes that pass <paramref name="counts"/>.</summary>
    internal static SceneNode? FindTopmost(SceneNode root, Vector2 point, Func<SceneNode, bool> counts)
    {
        SceneNode? topmost = null;
        var top = InputLayers.FindTop(root);
        Visit(top?.Node ?? root, point, counts, top?.Node, ref topmost);
        return topmost;
    }

    internal static void Route(SceneNode root, Vector2 point)
    {
        if (FindHandler(root, point) is not { } handler)
        {
            return;
        }
        handler.GetComponent<Button>()?.Click();
        foreach (var component in handler.Components.ToArray())
        {
            if (component.IsActiveAndEnabled && component is ITapHandler handles)
            {
                OutsideCode.Run((component, handles), static s => s.handles.OnTapped(), static s => $"{s.component.GetType().Name} on '{s.component.Node.Name}' failed in its tap step");
            }
        }
    }

    /// <summary>Walks one layer (or the screen, <paramref name="layer"/> null), leaving out every other layer inside it.</summary>
    private static void Visit(SceneNode node, Vector2 point, Func<SceneNode, bool> counts, SceneNode? layer, ref SceneNode? topmost)
    {
        if (!node.ActiveSelf || node.IsDestroyed
            || (!ReferenceEquals(node, layer) && node.GetComponent<UiLayer>() is { Enabled: true }))
        {
            return;
        }
        if (counts(node) && node.GetComponent<RectTransform>() is { } rect && rect.WorldRect.Contains(point))
        {
            topmost = node;
        }
        foreach (var child in node.Children)
        {
            Visit(child, point, counts, layer, ref topmost);
        }
    }

    internal static bool CatchesTaps(SceneNode node)
    {
        foreach (var c in node.Components)
        {
            if (!c.Enabled)
            {
                continue;
            }
            switch (c)
            {
                case Button:
                case ITapHandler:
                case Image { BlocksTaps: true }:
                case RawImage { BlocksTaps: true }:
                    return true;
            }
        }
        return false;
    }

    internal static bool IsHandler(SceneNode node) =>
        node.Components.Any(c => c.Enabled && c is Button or ITapHandler);
}
