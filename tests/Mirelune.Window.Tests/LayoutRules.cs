using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Window.Tests;

/// <summary>
/// What a laid-out layer must keep to in a window, read from its rectangles and its texts' lines
/// as they were laid out for drawing: every text inside its box, nothing drawn past the window's
/// edges (what scrolls: inside once scrolled to either end), no two widgets overlapping (texts
/// by their lines, buttons, pictures and bars by their boxes), and no text or button under
/// <see cref="MinPixels"/> on screen. Each broken rule is one line naming the node.
/// </summary>
internal static class LayoutRules
{
    public const float MinPixels = 12f;

    /// <summary>Canvas units of slack for rounding.</summary>
    private const float Slack = 1f;

    /// <summary>The rules that hold wherever the layer is scrolled to: texts in their boxes, sizes, overlaps, left and right edges.</summary>
    public static List<string> Check(EngineRuntime runtime, SceneNode layer, float minPixels = MinPixels)
    {
        var failures = new List<string>();
        var canvas = runtime.CanvasSize;
        var pixels = runtime.PixelsPerUnit;
        var widgets = new List<(SceneNode Node, UiRect Box)>();
        foreach (var node in layer.SelfAndDescendants().Where(n => n.ActiveInHierarchy))
        {
            if (node.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            var box = rect.WorldRect;
            var name = $"{layer.Name}/{node.Name}";
            if (node.GetComponent<Text>() is { Enabled: true } text && text.Content.Length > 0 && text.Color.A > 0)
            {
                var block = text.LayOut(box.Width, runtime.TextMeasure);
                var lines = block.Bounds(box, text.Alignment);
                if (block.Height > box.Height + Slack || block.Width > box.Width + Slack)
                {
                    failures.Add($"{name}: text {block.Width:0}x{block.Height:0} in a box {box.Width:0}x{box.Height:0} (\"{Short(text.Content)}\")");
                }
                if (block.LineHeight * pixels < minPixels - 0.01f)
                {
                    failures.Add($"{name}: text {block.LineHeight * pixels:0.0} px tall");
                }
                widgets.Add((node, lines));
                CheckSides(failures, name, lines, canvas);
            }
            if (node.GetComponent<Button>() is { Enabled: true })
            {
                if (box.Width * pixels < minPixels || box.Height * pixels < minPixels)
                {
                    failures.Add($"{name}: button {box.Width * pixels:0}x{box.Height * pixels:0} px");
                }
                widgets.Add((node, box));
                CheckSides(failures, name, box, canvas);
            }
            else if (node.GetComponent<RawImage>() is { Enabled: true } || node.GetComponent<Slider>() is { Enabled: true })
            {
                widgets.Add((node, box));
                CheckSides(failures, name, box, canvas);
            }
        }
        for (var i = 0; i < widgets.Count; i++)
        {
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                if (Related(a.Node, b.Node))
                {
                    continue;
                }
                var overlapX = MathF.Min(a.Box.XMax, b.Box.XMax) - MathF.Max(a.Box.X, b.Box.X);
                var overlapY = MathF.Min(a.Box.YMax, b.Box.YMax) - MathF.Max(a.Box.Y, b.Box.Y);
                if (overlapX > Slack && overlapY > Slack)
                {
                    failures.Add($"{layer.Name}: {a.Node.Name} and {b.Node.Name} overlap by {overlapX:0}x{overlapY:0}");
                }
            }
        }
        return failures;
    }

    /// <summary>The top edge (with the layer scrolled to its start) or the bottom edge (scrolled to its end).</summary>
    public static List<string> CheckEdge(EngineRuntime runtime, SceneNode layer, bool top)
    {
        var failures = new List<string>();
        var canvas = runtime.CanvasSize;
        foreach (var node in layer.SelfAndDescendants().Where(n => n.ActiveInHierarchy && Draws(n)))
        {
            var box = node.GetComponent<RectTransform>()!.WorldRect;
            if (node.GetComponent<Text>() is { } text)
            {
                box = text.LayOut(box.Width, runtime.TextMeasure).Bounds(box, text.Alignment);
                if (box.Height <= 0f)
                {
                    continue;
                }
            }
            if (top ? box.YMax > canvas.Y + Slack : box.Y < -Slack)
            {
                failures.Add($"{layer.Name}/{node.Name}: y {box.Y:0}..{box.YMax:0} leaves the window's {(top ? "top" : "bottom")} (0..{canvas.Y:0})");
            }
        }
        return failures;
    }

    /// <summary>Every flow in the layer: whether it scrolls and how far.</summary>
    public static IEnumerable<ContentFlow> Flows(SceneNode layer) =>
        layer.SelfAndDescendants().Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<ContentFlow>()).OfType<ContentFlow>();

    private static void CheckSides(List<string> failures, string name, UiRect box, System.Numerics.Vector2 canvas)
    {
        if (box.X < -Slack || box.XMax > canvas.X + Slack)
        {
            failures.Add($"{name}: x {box.X:0}..{box.XMax:0} leaves the window (0..{canvas.X:0})");
        }
    }

    private static bool Related(SceneNode a, SceneNode b) => IsUnder(a, b) || IsUnder(b, a);

    private static bool IsUnder(SceneNode node, SceneNode ancestor)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Draws(SceneNode node) =>
        node.GetComponent<RectTransform>() is not null
        && (node.GetComponent<Image>() is not null || node.GetComponent<Text>() is { Content.Length: > 0 }
            || node.GetComponent<RawImage>() is not null || node.GetComponent<Slider>() is not null);

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
