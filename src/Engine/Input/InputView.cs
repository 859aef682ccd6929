using System.Numerics;

namespace Mirelune.Engine.Input;

/// <summary>
/// The frame's input as one component sees it: all of it when the component's layer has the
/// input this frame, and no keys, no press, no drag and no wheel when a layer covers it, so
/// nothing beneath a dialog or an ad acts on a key or a drag. Where the pointer is and the files
/// dropped onto the window are the same for everyone.
/// </summary>
public readonly struct InputView(InputState state, bool hasInput)
{
    /// <summary>Whether this frame's keys, presses and wheel reach the component.</summary>
    public bool HasInput => hasInput;

    public bool GetKeyDown(Key key) => hasInput && state.GetKeyDown(key);

    public bool GetKey(Key key) => hasInput && state.GetKey(key);

    public bool PointerHeld => hasInput && state.PointerHeld;

    public Vector2 PointerPosition => state.PointerPosition;

    public bool PointerInWindow => state.PointerInWindow;

    public Vector2 PointerDrag => hasInput ? state.PointerDrag : Vector2.Zero;

    public float WheelDelta => hasInput ? state.WheelDelta : 0f;

    public IReadOnlyList<string> DroppedFiles => state.DroppedFiles;
}
