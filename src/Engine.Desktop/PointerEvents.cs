using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>What happened to the left pointer button, in the order the window system reported it.</summary>
internal enum PointerEventKind
{
    Press,
    Move,
    Release,
}

internal readonly record struct PointerEvent(PointerEventKind Kind, Vector2 WindowPixel);

/// <summary>
/// Every press, release and wheel turn of the mouse, as it happens. raylib reads the mouse button
/// once per frame, so a click whose press and release both fall between two frames (a touchpad
/// tap, a quick click) never shows, and it keeps only the last wheel turn of a frame. Two sources
/// see every event: on Linux GLFW, which raylib links in but does not export (its callback
/// setters are found through <see cref="GlfwFunctions"/>, and our callbacks run after raylib's
/// own, which keep working); on Windows the window's own messages (<see cref="WindowMessages"/>).
/// Where neither can be had (another platform, a stripped library), <see cref="Installed"/> is
/// false and the driver falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class PointerEvents
{
    private const int LeftButton = 0; // GLFW_MOUSE_BUTTON_LEFT
    private const int PressAction = 1; // GLFW_PRESS
    private const int MaxPending = 1024;

    private static readonly string[] Names = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback"];

    private static readonly Queue<PointerEvent> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibCursor;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibScroll;
    private static bool held;
    private static double wheel;

    /// <summary>Whether the callbacks are in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts our callbacks on the window that raylib just opened (call on its thread).</summary>
    public static void Install()
    {
        Installed = false;
        Pending.Clear();
        held = false;
        wheel = 0;
        if (OperatingSystem.IsWindows())
        {
            Installed = WindowMessages.Install();
            return;
        }
        if (!GlfwFunctions.TryFind(Names, out var glfw, out var why))
        {
            if (OperatingSystem.IsLinux())
            {
                Log.Info($"Mouse events are read once per frame ({why}): a click shorter than a frame can be missed.");
            }
            return;
        }
        var window = ((delegate* unmanaged[Cdecl]<nint>)glfw["glfwGetCurrentContext"])();
        if (window == 0)
        {
            Log.Info("Mouse events are read once per frame (no current window): a click shorter than a frame can be missed.");
            return;
        }
        raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)glfw["glfwSetMouseButtonCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        raylibCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)glfw["glfwSetCursorPosCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)glfw["glfwSetScrollCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        Installed = true;
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Uninstall()
    {
        if (OperatingSystem.IsWindows())
        {
            WindowMessages.Uninstall();
        }
        Installed = false;
        raylibButton = null;
        raylibCursor = null;
        raylibScroll = null;
        Pending.Clear();
    }

    public static bool TryTake(out PointerEvent next) => Pending.TryDequeue(out next);

    /// <summary>Wheel notches turned since the last call.</summary>
    public static float TakeWheel()
    {
        var turned = (float)wheel;
        wheel = 0;
        return turned;
    }

    /// <summary>The left button went down or up at this window pixel.</summary>
    internal static void Button(bool down, Vector2 windowPixel)
    {
        held = down;
        Pending.Enqueue(new PointerEvent(down ? PointerEventKind.Press : PointerEventKind.Release, windowPixel));
    }

    /// <summary>The pointer moved to this window pixel.</summary>
    internal static void Moved(Vector2 windowPixel)
    {
        // Moves only matter while the button is held (a press that travels is a drag); a frame that
        // never comes to read them must not grow the queue without end.
        if (held && Pending.Count < MaxPending)
        {
            Pending.Enqueue(new PointerEvent(PointerEventKind.Move, windowPixel));
        }
    }

    /// <summary>The wheel turned this many notches (up is positive).</summary>
    internal static void Turned(double notches)
    {
        if (double.IsFinite(notches))
        {
            wheel += notches;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (raylibButton != null)
        {
            raylibButton(window, button, action, mods);
        }
        if (button != LeftButton)
        {
            return;
        }
        Button(action == PressAction, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        if (raylibCursor != null)
        {
            raylibCursor(window, x, y);
        }
        Moved(Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (raylibScroll != null)
        {
            raylibScroll(window, x, y);
        }
        Turned(y);
    }
}
