
namespace Mirelune.Engine.UI;

/// <summary>
/// A short text shown beside the pointer once it has rested on this node (or a child without a
/// tooltip of its own) for <see cref="PointerHover.TooltipDelaySeconds"/>: why a control is
/// locked, the key that does the same, the whole of a text cut short. The node need not catch
/// taps; the tooltip shows only while its layer has the input.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>What the tooltip says; an empty text shows none.</summary>
    public string Text { get; set; } = "";

    /// <summary>Puts a tooltip on a node, or changes the one it has.</summary>
    public static Tooltip Set(SceneNode node, string text)
    {
        var tooltip = node.GetComponent<Tooltip>() ?? node.AddComponent<Tooltip>();
        tooltip.Text = text;
        return tooltip;
    }
}
