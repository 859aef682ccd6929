using Mirelune.Engine.Input;

namespace Mirelune.Engine.UI;

/// <summary>
/// A key that presses a button, as if it were tapped, while that button is reachable (shown and
/// not covered by a panel), so a key never acts on a screen the user cannot see.
/// </summary>
public sealed class ShortcutKey : Component
{
    public Key Key { get; set; }

    public Button? Target { get; set; }

    protected internal override void OnFrame()
    {
        if (Target is { Node: var node } && Input.GetKeyDown(Key) && ReachableButtons.IsReachable(Runtime.Root, node, Runtime.CanvasSize))
        {
            TapRouter.Route(Runtime.Root, node.GetComponent<RectTransform>()!.WorldRect.Center);
        }
    }
}
