using System.Numerics;

namespace Mirelune.Engine.UI;

/// <summary>
/// What the pointer rests on, in the layer that has the input: the control a click would press
/// (drawn in its hover look, with a hand for a pointer) and the tooltip that shows after the
/// pointer has stayed a moment. Nothing is hovered while the pointer is outside the window, and a
/// change of either asks the window for a new frame.
/// </summary>
public sealed class PointerHover
{
    /// <summary>How long the pointer must rest before a tooltip shows.</summary>
    public const float TooltipDelaySeconds = 0.5f;

    private Tooltip? resting;
    private double restingSince;

    /// <summary>The node a click here would go to, or null.</summary>
    public SceneNode? Hovered { get; private set; }

    /// <summary>Whether a click here would do something: the pointer shows a hand.</summary>
    public bool OverClickable { get; private set; }

    /// <summary>The tooltip showing now, or null.</summary>
    public Tooltip? Shown { get; private set; }

    /// <summary>Where the pointer is, for placing the tooltip (canvas units).</summary>
    public Vector2 PointerAt { get; private set; }

    internal void Update(EngineRuntime runtime)
    {
        var input = runtime.Input;
        PointerAt = input.PointerPosition;
        SceneNode? hovered = null;
        Tooltip? tooltip = null;
        if (input.PointerInWindow)
        {
            hovered = TapRouter.FindHandler(runtime.Root, PointerAt);
            tooltip = FindTooltip(runtime.Root, PointerAt);
        }
        var clickable = hovered?.GetComponent<Button>() is not { } button || button is { Enabled: true, Interactable: true };
        clickable &= hovered is not null;
        if (!ReferenceEquals(hovered, Hovered) || clickable != OverClickable)
        {
            Hovered = hovered;
            OverClickable = clickable;
            runtime.RequestRedraw();
        }

        if (!ReferenceEquals(tooltip, resting))
        {
            resting = tooltip;
            restingSince = runtime.Clock.Time;
        }
        var shown = resting is { Text.Length: > 0 } && runtime.Clock.HasReached(restingSince + TooltipDelaySeconds) ? resting : null;
        if (!ReferenceEquals(shown, Shown))
        {
            Shown = shown;
            runtime.RequestRedraw();
        }
        else if (resting is not null && shown is null)
        {
            runtime.Frames.WakeAt(restingSince + TooltipDelaySeconds);
        }
    }

    /// <summary>The tooltip of the topmost node under the point that catches taps or has one, or of its nearest parent that has one.</summary>
    private static Tooltip? FindTooltip(SceneNode root, Vector2 point)
    {
        var hit = TapRouter.FindTopmost(root, point, static n => TapRouter.CatchesTaps(n) || n.GetComponent<Tooltip>() is { Enabled: true });
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Tooltip>() is { Enabled: true } tooltip)
            {
                return tooltip;
            }
            if (n.GetComponent<UiLayer>() is { Enabled: true })
            {
                return null;
            }
        }
        return null;
    }
}
