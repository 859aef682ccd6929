using Mirelune.Engine.Input;

namespace Mirelune.Engine.UI;

/// <summary>
/// Keyboard use, as desktop programs have it: Tab and Shift+Tab move the focus through the
/// reachable buttons (<see cref="ReachableButtons"/>) in reading order, Enter or Space presses the
/// focused one. When the focused button is hidden or covered (a panel opened over it, the screen
/// changed), the focus moves to the first button of what is on top now. Nothing is focused until
/// the keyboard is used, so mouse users never see the ring.
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>The focused button's node, or null.</summary>
    public SceneNode? Focused { get; private set; }

    internal void Update(EngineRuntime runtime)
    {
        var before = Focused;
        Move(runtime);
        if (!ReferenceEquals(before, Focused))
        {
            runtime.Frames.Redraw(); // the ring moved
        }
    }

    private void Move(EngineRuntime runtime)
    {
        var input = runtime.Input;
        var tab = input.GetKeyDown(Key.Tab);
        if (Focused is null && !tab)
        {
            return;
        }
        var root = runtime.Root;
        if (Focused is not null && !ReachableButtons.IsReachable(root, Focused, runtime.CanvasSize))
        {
            Focused = ReachableButtons.InReadingOrder(root, runtime.CanvasSize).FirstOrDefault();
            return;
        }
        if (tab)
        {
            var buttons = ReachableButtons.InReadingOrder(root, runtime.CanvasSize);
            if (buttons.Count == 0)
            {
                Focused = null;
                return;
            }
            var at = Focused is null ? -1 : buttons.IndexOf(Focused);
            var step = input.GetKey(Key.Shift) ? -1 : 1;
            Focused = at < 0
                ? buttons[step > 0 ? 0 : buttons.Count - 1]
                : buttons[(at + step + buttons.Count) % buttons.Count];
        }
        else if (Focused is not null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            TapRouter.Route(root, Focused.GetComponent<RectTransform>()!.WorldRect.Center);
        }
    }
}
