using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Lets the window sleep in the window system's event wait between frames and be woken from any
/// thread (GLFW's empty event, which its documentation allows from any thread), and says when the
/// window system asks for the window's content again (an expose: the window was uncovered).
/// Found through <see cref="GlfwFunctions"/>; where they cannot be found, <see cref="CanWake"/> is
/// false and the window naps a frame's length at a time instead.
/// </summary>
internal static unsafe class WindowWake
{
    private static readonly string[] Names = ["glfwGetCurrentContext", "glfwPostEmptyEvent", "glfwSetWindowRefreshCallback"];

    private static delegate* unmanaged[Cdecl]<void> postEmptyEvent;
    private static delegate* unmanaged[Cdecl]<nint, void> earlierRefresh;
    private static int exposed;

    /// <summary>Whether <see cref="Wake"/> can end a wait for events.</summary>
    public static bool CanWake => postEmptyEvent != null;

    /// <summary>Finds the functions for the window raylib just opened (call on its thread).</summary>
    public static void Install()
    {
        postEmptyEvent = null;
        Volatile.Write(ref exposed, 0);
        if (!GlfwFunctions.TryFind(Names, out var glfw, out var why))
        {
            if (OperatingSystem.IsLinux())
            {
                Log.Info($"The window wakes a frame's length at a time while nothing changes ({why}).");
            }
            return;
        }
        var window = ((delegate* unmanaged[Cdecl]<nint>)glfw["glfwGetCurrentContext"])();
        if (window == 0)
        {
            return;
        }
        earlierRefresh = (delegate* unmanaged[Cdecl]<nint, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)glfw["glfwSetWindowRefreshCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)glfw["glfwPostEmptyEvent"];
    }

    /// <summary>The window is closing: nothing may post to it any more.</summary>
    public static void Uninstall()
    {
        postEmptyEvent = null;
        earlierRefresh = null;
    }

    /// <summary>Ends the window's wait for events, now or as soon as it begins. Any thread.</summary>
    public static void Wake()
    {
        var post = postEmptyEvent;
        if (post != null)
        {
            post();
        }
    }

    /// <summary>Whether the window system asked for the content since the last call.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) == 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window)
    {
        if (earlierRefresh != null)
        {
            earlierRefresh(window);
        }
        Volatile.Write(ref exposed, 1);
    }
}
