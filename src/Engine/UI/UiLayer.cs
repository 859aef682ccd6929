
namespace Mirelune.Engine.UI;

/// <summary>
/// Marks a node as a layer over the screens: a dialog, an ad, a panel. While it shows, the layer
/// of highest <see cref="Order"/> that takes input is the only part of the scene that hears taps,
/// drags, the wheel, keys and hover, and only it has a focus ring; everything not inside a layer
/// is the screen, which has the input only while no layer covers it. Layers are drawn over the
/// screen in their order, whatever their place in the hierarchy.
/// </summary>
public sealed class UiLayer : Component
{
    /// <summary>Where the layer sits in the stack: higher is on top. Layers of one order stack in drawing order.</summary>
    public int Order { get; set; }

    /// <summary>
    /// False for what is only shown over everything (notices): such a layer is drawn above the
    /// others but never catches a tap, and what it holds hears the input the screen hears.
    /// </summary>
    public bool TakesInput { get; set; } = true;

    /// <summary>What Escape does while this layer has the input (its close or cancel); null: Escape does nothing.</summary>
    public Action? Cancel { get; set; }

    /// <summary>Whether the layer is in the stack now: its node shows and the marker is on.</summary>
    public bool IsShowing => Enabled && Node is { IsDestroyed: false, ActiveInHierarchy: true };
}
