using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Skins;

/// <summary>
/// Zooms a model view with the mouse wheel, within limits, gliding to each new distance rather
/// than jumping; Home or a double click inside the view puts the zoom and the figure's turn back
/// as they were at the start.
/// </summary>
public sealed class FigureZoom : Component
{
    /// <summary>Camera distance as a share of the start distance: nearest and farthest.</summary>
    public const float Nearest = 0.45f;
    public const float Farthest = 1.6f;

    /// <summary>Each notch turned away from the user brings the camera this share closer.</summary>
    public const float PerNotch = 0.88f;

    /// <summary>Two presses this close in time (seconds) and place (canvas units) are a double click.</summary>
    public const float DoubleClickSeconds = 0.4f;
    public const float DoubleClickDistance = 40f;

    /// <summary>How quickly the zoom glides: the share of the way left that remains after a second.</summary>
    private const float GlideRate = 14f;

    private Vector3 startPosition;
    private bool started;
    private bool pointerWasHeld;
    private double lastPress = double.NegativeInfinity;
    private Vector2 lastPressAt;

    /// <summary>The turner whose start yaw a reset goes back to.</summary>
    public FigureTurner? Turner;

    /// <summary>The share of the start distance being glided to.</summary>
    public float TargetZoom { get; private set; } = 1f;

    /// <summary>The share of the start distance now.</summary>
    public float Zoom { get; private set; } = 1f;

    private float startYaw;

    public void ResetView()
    {
        TargetZoom = 1f;
        if (Turner is not null)
        {
            Turner.Yaw = startYaw;
        }
    }

    protected override void OnFirstRun()
    {
        startYaw = Turner?.Yaw ?? 0f;
    }

    protected override void OnFrame()
    {
        if (Node.GetComponent<ModelView>() is not { } view)
        {
            return;
        }
        if (!started)
        {
            startPosition = view.CameraPosition;
            started = true;
        }
        if (Input.WheelDelta != 0f)
        {
            TargetZoom = Math.Clamp(TargetZoom * MathF.Pow(PerNotch, Input.WheelDelta), Nearest, Farthest);
        }
        if (Input.GetKeyDown(Key.Home) || DoubleClicked())
        {
            ResetView();
        }
        Zoom = TargetZoom + (Zoom - TargetZoom) * MathF.Exp(-GlideRate * Clock.DeltaTime);
        if (MathF.Abs(Zoom - TargetZoom) < 0.0005f)
        {
            Zoom = TargetZoom;
        }
        view.CameraPosition = view.CameraTarget + (startPosition - view.CameraTarget) * Zoom;
    }

    private bool DoubleClicked()
    {
        var pressed = Input.PointerHeld && !pointerWasHeld;
        pointerWasHeld = Input.PointerHeld;
        if (!pressed || Node.GetComponent<RectTransform>() is not { } rect || !rect.WorldRect.Contains(Input.PointerPosition))
        {
            return false;
        }
        var now = Clock.Time;
        var at = Input.PointerPosition;
        var isDouble = now - lastPress <= DoubleClickSeconds && Vector2.Distance(at, lastPressAt) <= DoubleClickDistance;
        // A third press right after a double click starts a new pair.
        lastPress = isDouble ? double.NegativeInfinity : now;
        lastPressAt = at;
        return isDouble;
    }
}
