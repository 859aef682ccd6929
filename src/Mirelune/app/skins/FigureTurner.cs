using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Skins;

/// <summary>
/// Turns a figure about its vertical axis: slowly by itself, and with the pointer when a drag
/// starts inside this node's rectangle. After a drag the figure rests a moment, then turns on.
/// </summary>
public sealed class FigureTurner : Component
{
    /// <summary>The node that turns (the figures' common parent).</summary>
    public SceneNode? Target;

    public float DegreesPerSecond = 35f;

    /// <summary>Degrees per canvas unit of horizontal drag; 0 turns dragging off.</summary>
    public float DegreesPerDragUnit = 0.45f;

    /// <summary>Seconds without a drag before the figure turns by itself again.</summary>
    public float ResumeAfterSeconds = 1.5f;

    /// <summary>The yaw the figure starts at, in degrees.</summary>
    public float Yaw = 25f;

    private bool pointerWasHeld;
    private bool dragging;
    private double lastDragTime = double.NegativeInfinity;

    protected override void OnFrame()
    {
        if (Target is null)
        {
            return;
        }
        if (Input.PointerHeld)
        {
            if (!pointerWasHeld)
            {
                dragging = DegreesPerDragUnit != 0f && Node.GetComponent<RectTransform>() is { } rect && rect.WorldRect.Contains(Input.PointerPosition);
            }
            if (dragging)
            {
                Yaw += Input.PointerDrag.X * DegreesPerDragUnit;
                lastDragTime = Clock.Time;
            }
        }
        else
        {
            dragging = false;
        }
        pointerWasHeld = Input.PointerHeld;

        if (!dragging && Clock.Time - lastDragTime >= ResumeAfterSeconds)
        {
            Yaw += DegreesPerSecond * Clock.DeltaTime;
        }
        else if (!dragging)
        {
            Runtime.Frames.WakeAt(lastDragTime + ResumeAfterSeconds); // the turn resumes then, with no input to wake the window
        }
        Yaw %= 360f;
        Target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), Yaw * MathF.PI / 180f);
    }
}
