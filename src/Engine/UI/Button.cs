using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.UI;

/// <summary>A tappable control; its listeners run in the order they were added.</summary>
public sealed class Button : Component
{
    private bool interactable = true;
    private List<Action> listeners = [];

    public bool Interactable
    {
        get => interactable;
        set => SetDrawn(ref interactable, value);
    }

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Runs the listeners as a tap would; one that throws is logged and the rest still run.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        foreach (var listener in listeners.ToArray())
        {
            OutsideCode.Run(listener, $"Button '{Node.Name}' listener failed");
        }
    }

    internal override Component CloneShallow()
    {
        var copy = (Button)base.CloneShallow();
        copy.listeners = [.. listeners];
        return copy;
    }
}
