using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Keeps the app alive when its X window is destroyed from outside (a window manager's "destroy",
/// `xdotool windowclose`): Xlib's own error handler would print the error and end the process at
/// once, before the stores are saved. Ours notes the loss, so the frame loop ends as for a close,
/// and lets every other X error pass with a log line. When the window closes, the handler that
/// was there before is put back.
/// </summary>
internal static unsafe class WindowLoss
{
    private static readonly string[] Names = ["glfwGetCurrentContext", "glfwGetX11Window"];

    private static nuint window;
    private static bool errorSeen;
    private static nint previous;
    private static bool installed;

    /// <summary>Whether an X request on our window failed because the window is gone.</summary>
    public static bool WindowGone { get; private set; }

    /// <summary>Puts our handler in place for the window raylib just opened (call on its thread).</summary>
    public static void Watch()
    {
        WindowGone = false;
        errorSeen = false;
        if (!GlfwFunctions.TryFind(Names, out var glfw, out _))
        {
            return;
        }
        var context = ((delegate* unmanaged[Cdecl]<nint>)glfw["glfwGetCurrentContext"])();
        if (context == 0)
        {
            return;
        }
        window = ((delegate* unmanaged[Cdecl]<nint, nuint>)glfw["glfwGetX11Window"])(context);
        if (window == 0)
        {
            return; // not an X11 window (Wayland)
        }
        try
        {
            var before = XSetErrorHandler(&OnError);
            if (!installed)
            {
                previous = before;
                installed = true;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"X errors are left to Xlib ({ex.Message}).");
        }
    }

    /// <summary>Puts back the handler that was there before <see cref="Watch"/> (call when the window has closed).</summary>
    public static void Release()
    {
        if (!installed)
        {
            return;
        }
        installed = false;
        window = 0;
        _ = XSetErrorHandler((delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int>)previous);
    }

    /// <summary>The X error handler in place now (for tests); it is left as it was.</summary>
    internal static nint CurrentHandler()
    {
        var current = XSetErrorHandler(null);
        _ = XSetErrorHandler((delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int>)current);
        return current;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, ErrorEvent* error)
    {
        if (error->ResourceId == window && window != 0)
        {
            if (!WindowGone)
            {
                WindowGone = true;
                Log.Info("The window was destroyed from outside; the app closes.");
            }
        }
        else if (!errorSeen)
        {
            errorSeen = true;
            Log.Warning($"An X request failed (error {error->ErrorCode}, request {error->RequestCode}.{error->MinorCode}); the app goes on.");
        }
        return 0;
    }

    /// <summary>Xlib's XErrorEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
