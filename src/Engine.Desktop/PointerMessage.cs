using System.Numerics;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// One Windows mouse message, read: a button or move event (<see cref="Kind"/>), or a wheel turn
/// (Kind null). Reading needs no window, so it is the same on every platform.
/// </summary>
internal readonly record struct PointerMessage(PointerEventKind? Kind, Vector2 WindowPixel, double WheelNotches)
{
    public const uint MouseMove = 0x0200; // WM_MOUSEMOVE
    public const uint LeftButtonDown = 0x0201; // WM_LBUTTONDOWN
    public const uint LeftButtonUp = 0x0202; // WM_LBUTTONUP
    public const uint LeftButtonDoubleClick = 0x0203; // WM_LBUTTONDBLCLK
    public const uint MouseWheel = 0x020A; // WM_MOUSEWHEEL

    private const double WheelNotch = 120; // WHEEL_DELTA

    /// <summary>What a message says about the left button, the pointer and the wheel; false for any other message.</summary>
    public static bool TryRead(uint message, nint wParam, nint lParam, out PointerMessage read)
    {
        // The pointer's place is in the low and high words of lParam, signed: a pointer held
        // outside the window left of or above it has negative coordinates.
        var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        read = message switch
        {
            LeftButtonDown or LeftButtonDoubleClick => new PointerMessage(PointerEventKind.Press, at, 0),
            LeftButtonUp => new PointerMessage(PointerEventKind.Release, at, 0),
            MouseMove => new PointerMessage(PointerEventKind.Move, at, 0),
            // The wheel's turn is in the signed high word of wParam, in 120ths of a notch; its
            // lParam is in screen coordinates, which no one here needs.
            MouseWheel => new PointerMessage(null, Vector2.Zero, (short)((wParam >> 16) & 0xFFFF) / WheelNotch),
            _ => default,
        };
        return message is LeftButtonDown or LeftButtonDoubleClick or LeftButtonUp or MouseMove or MouseWheel;
    }
}
