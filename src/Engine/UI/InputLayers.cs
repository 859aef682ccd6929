using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Input;

namespace Mirelune.Engine.UI;

/// <summary>
/// The one answer to "what is on top" for every kind of input. The layer that has the input is
/// taken once a frame, before its taps, so a key of that frame goes to what the user saw when
/// pressing it even when a tap of the same frame opens or closes a layer; each tap asks again.
/// </summary>
public sealed class InputLayers
{
    /// <summary>The layer that has this frame's input, or null when the screen has it.</summary>
    public UiLayer? Top { get; private set; }

    /// <summary>The showing layers, bottom first: by order, and in drawing order within one order.</summary>
    public static List<UiLayer> Showing(SceneNode root)
    {
        var found = new List<UiLayer>();
        Collect(root, found);
        // A stable sort (an insertion sort: there are a handful at most), so drawing order holds within one order.
        for (var i = 1; i < found.Count; i++)
        {
            var layer = found[i];
            var j = i - 1;
            for (; j >= 0 && found[j].Order > layer.Order; j--)
            {
                found[j + 1] = found[j];
            }
            found[j + 1] = layer;
        }
        return found;
    }

    /// <summary>The showing layer that takes input and lies on top now, or null when nothing covers the screen.</summary>
    public static UiLayer? FindTop(SceneNode root)
    {
        UiLayer? top = null;
        FindTop(root, ref top);
        return top;
    }

    /// <summary>The showing layer a node belongs to (its own or its nearest parent's), or null for the screen.</summary>
    public static UiLayer? LayerOf(SceneNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<UiLayer>() is { Enabled: true } layer)
            {
                return layer;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether a node hears this frame's input: it lies in the layer on top, or on the screen (or
    /// in a layer that takes no input) while nothing covers it.
    /// </summary>
    public bool HasInput(SceneNode node)
    {
        var layer = LayerOf(node);
        return layer is null || !layer.TakesInput ? Top is null : ReferenceEquals(layer, Top);
    }

    internal void BeginFrame(SceneNode root) => Top = FindTop(root);

    /// <summary>Escape acts on the layer on top: its cancel, or nothing when it has none. The screen's own back key hears it only when no layer covers it.</summary>
    internal void HandleEscape(InputState input)
    {
        if (Top is not { IsShowing: true } top || !input.GetKeyDown(Key.Escape) || top.Cancel is not { } cancel)
        {
            return;
        }
        OutsideCode.Run(cancel, $"Escape on '{top.Node.Name}' failed");
    }

    /// <summary>Walks the shown nodes, keeping the layer of highest order that takes input; a later one wins a tie.</summary>
    private static void FindTop(SceneNode node, ref UiLayer? top)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        if (node.GetComponent<UiLayer>() is { Enabled: true, TakesInput: true } layer && (top is null || layer.Order >= top.Order))
        {
            top = layer;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindTop(children[i], ref top);
        }
    }

    private static void Collect(SceneNode node, List<UiLayer> found)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        if (node.GetComponent<UiLayer>() is { Enabled: true } layer)
        {
            found.Add(layer);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], found);
        }
    }
}
