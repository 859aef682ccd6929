using System.Numerics;

namespace Mirelune.Engine.Input;

/// <summary>
/// Keys and pointer as the app sees them in the current frame. The host feeds it between frames;
/// positions are in UI reference units (1080 wide), y pointing up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> wentDown = [];
    private readonly HashSet<Key> pendingDown = [];
    private readonly HashSet<Key> pendingUp = [];
    private readonly HashSet<Key> releasedNow = [];
    private readonly Queue<Vector2> pendingTaps = new();
    private readonly PointerGesture gesture = new();
    private readonly List<string> pendingDrops = [];
    private string[] droppedFiles = [];

    public bool GetKeyDown(Key key) => wentDown.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>Whether the pointer (mouse button or finger) is held down.</summary>
    public bool PointerHeld { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer is over the window; false until the host has placed it once.</summary>
    public bool PointerInWindow { get; private set; }

    /// <summary>How far the pointer moved during this frame while held.</summary>
    public Vector2 PointerDrag { get; private set; }

    /// <summary>Paths of the files dropped onto the window, in this frame only.</summary>
    public IReadOnlyList<string> DroppedFiles => droppedFiles;

    /// <summary>Wheel notches turned during the last frame; positive is the wheel turned away from the user.</summary>
    public float WheelDelta { get; private set; }

    private Vector2 pendingPointer;
    private bool pendingHeld;
    private bool pendingInWindow;
    private bool pointerKnown;
    private float pendingWheel;

    /// <summary>The host reports a key press; it shows as "went down" in the next frame only.</summary>
    public void PressKey(Key key)
    {
        if (!held.Contains(key))
        {
            pendingDown.Add(key);
        }
        pendingUp.Remove(key);
    }

    public void ReleaseKey(Key key) => pendingUp.Add(key);

    /// <summary>A press and release in one go, as a script's `key NAME` does: down and held for one frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void QueueTap(Vector2 position) => pendingTaps.Enqueue(position);

    /// <summary>The host reports files dropped onto the window; they show in the next frame only.</summary>
    public void DropFiles(IEnumerable<string> paths) => pendingDrops.AddRange(paths);

    /// <summary>
    /// Where the pointer is, whether it is held and whether it is over the window at all, as the
    /// host samples it once per frame; while a press is on, the sample also counts towards how far
    /// the press travelled.
    /// </summary>
    public void SetPointer(Vector2 position, bool heldDown, bool inWindow = true)
    {
        pendingPointer = position;
        pendingHeld = heldDown;
        pendingInWindow = inWindow;
        gesture.Move(position);
    }

    /// <summary>
    /// The pointer button went down, as the host saw it happen (between frames, in order with the
    /// moves and the release): the release decides whether it was a tap or a drag.
    /// </summary>
    public void PressPointer(Vector2 position) => gesture.Press(position);

    /// <summary>The pointer moved while pressed, between two samples.</summary>
    public void MovePointer(Vector2 position) => gesture.Move(position);

    /// <summary>The pointer button came up: a press that stayed in place becomes a tap where it went down.</summary>
    public void ReleasePointer(Vector2 position)
    {
        if (gesture.Release(position, out var tapAt))
        {
            QueueTap(tapAt);
        }
    }

    /// <summary>Wheel notches turned since the last frame (positive: away from the user); they add up.</summary>
    public void TurnWheel(float notches)
    {
        if (float.IsFinite(notches))
        {
            pendingWheel += notches;
        }
    }

    /// <summary>
    /// Whether a key or the pointer is held, or input waits for the next frame: what follows held
    /// input in its frame steps needs every frame until it is let go.
    /// </summary>
    internal bool AnythingHeld =>
        held.Count > 0 || PointerHeld || pendingHeld || pendingDown.Count > 0 || pendingUp.Count > 0
        || pendingTaps.Count > 0 || pendingDrops.Count > 0 || pendingWheel != 0f;

    /// <summary>The next tap of this frame, in the order they came; false when there is none left.</summary>
    internal bool TryTakeTap(out Vector2 position) => pendingTaps.TryDequeue(out position);

    internal void BeginFrame()
    {
        wentDown.Clear();
        foreach (var key in pendingDown)
        {
            if (held.Add(key))
            {
                wentDown.Add(key);
            }
        }
        pendingDown.Clear();
        // A key pressed and released between two frames is held in the frame it went down, like any
        // press, and released in the next one.
        releasedNow.Clear();
        releasedNow.UnionWith(pendingUp);
        pendingUp.Clear();
        foreach (var key in releasedNow)
        {
            if (wentDown.Contains(key))
            {
                pendingUp.Add(key);
            }
            else
            {
                held.Remove(key);
            }
        }

        droppedFiles = pendingDrops.Count == 0 ? [] : [.. pendingDrops];
        pendingDrops.Clear();
        WheelDelta = pendingWheel;
        pendingWheel = 0f;

        PointerDrag = pointerKnown && PointerHeld && pendingHeld ? pendingPointer - PointerPosition : Vector2.Zero;
        PointerPosition = pendingPointer;
        PointerHeld = pendingHeld;
        PointerInWindow = pendingInWindow;
        pointerKnown = true;
    }
}
