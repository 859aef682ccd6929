namespace Mirelune.Engine.UI;

/// <summary>
/// A component that handles taps on its node (or on a child without a handler of its own): the
/// tap router finds it by this interface, so the compiler checks what a handler must have.
/// </summary>
public interface ITapHandler
{
    /// <summary>The pointer tapped the node.</summary>
    void OnTapped();
}
