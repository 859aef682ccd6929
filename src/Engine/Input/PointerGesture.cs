using System.Numerics;

namespace Mirelune.Engine.Input;

/// <summary>
/// Tells a tap from a drag: a press that is released without having travelled more than
/// <see cref="TapSlop"/> canvas units is a tap at the point of the press, however short the press
/// was; one that travelled further is a drag and taps nothing.
/// </summary>
internal sealed class PointerGesture
{
    /// <summary>How far (canvas units) a press may wander and still be a tap; a touchpad tap jitters a little.</summary>
    public const float TapSlop = 12f;

    private Vector2 pressedAt;
    private bool pressed;
    private bool travelledTooFar;

    public void Press(Vector2 position)
    {
        pressed = true;
        pressedAt = position;
        travelledTooFar = false;
    }

    public void Move(Vector2 position)
    {
        if (pressed && Vector2.Distance(position, pressedAt) > TapSlop)
        {
            travelledTooFar = true;
        }
    }

    /// <summary>Ends the press; true with the tap's point when it was a tap.</summary>
    public bool Release(Vector2 position, out Vector2 tapAt)
    {
        Move(position);
        var wasTap = pressed && !travelledTooFar;
        pressed = false;
        tapAt = pressedAt;
        return wasTap;
    }
}
