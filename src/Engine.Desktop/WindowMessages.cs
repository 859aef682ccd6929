using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Mirelune.Engine.Diagnostics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// The mouse messages of raylib's window on Windows, as the window receives them. raylib's DLL
/// keeps GLFW to itself, so its callbacks cannot be reached there; the window procedure can. Ours
/// takes the place of the one GLFW gave the window, passes every message on to it first (so
/// raylib sees everything as before) and then records the left button, moves and wheel turns.
/// </summary>
[SupportedOSPlatform("windows")]
internal static unsafe partial class WindowMessages
{
    private const int WindowProcedureIndex = -4; // GWLP_WNDPROC

    private static nint window;
    private static nint original;

    /// <summary>Puts our procedure on raylib's window (call on its thread, after the window opened).</summary>
    public static bool Install()
    {
        window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            Log.Info("Mouse events are read once per frame (raylib gave no window handle): a click shorter than a frame can be missed.");
            return false;
        }
        original = SetWindowLongPtrW(window, WindowProcedureIndex, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
        if (original == 0)
        {
            Log.Info($"Mouse events are read once per frame (the window procedure could not be replaced, error {Marshal.GetLastPInvokeError()}): a click shorter than a frame can be missed.");
            window = 0;
            return false;
        }
        return true;
    }

    /// <summary>Gives the window its own procedure back, before it is destroyed.</summary>
    public static void Uninstall()
    {
        if (window != 0 && original != 0)
        {
            _ = SetWindowLongPtrW(window, WindowProcedureIndex, original);
        }
        window = 0;
        original = 0;
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint hwnd, uint message, nint wParam, nint lParam)
    {
        var result = CallWindowProcW(original, hwnd, message, wParam, lParam);
        if (PointerMessage.TryRead(message, wParam, lParam, out var read))
        {
            switch (read.Kind)
            {
                case PointerEventKind.Press:
                    PointerEvents.Button(down: true, read.WindowPixel);
                    break;
                case PointerEventKind.Release:
                    PointerEvents.Button(down: false, read.WindowPixel);
                    break;
                case PointerEventKind.Move:
                    PointerEvents.Moved(read.WindowPixel);
                    break;
                default:
                    PointerEvents.Turned(read.WheelNotches);
                    break;
            }
        }
        return result;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint message, nint wParam, nint lParam);
}
