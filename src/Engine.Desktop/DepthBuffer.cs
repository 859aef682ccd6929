using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Clears the depth buffer (inside the scissor rectangle) so each model view starts its 3D fresh
/// even where an earlier one drew. rlgl offers no depth-only clear, so this calls glClear: the
/// pointer raylib's own GL loader holds when its library exports it, else the system GL's. The
/// pointer is looked up again for every window: closing a window can unload the GL libraries,
/// and the next window may find them at other addresses.
/// </summary>
internal static unsafe class DepthBuffer
{
    private const uint GlDepthBufferBit = 0x00000100;

    private static IntPtr glClear;

    public static bool Available => glClear != IntPtr.Zero;

    /// <summary>Finds glClear for the window just opened; call once per window, after it opened.</summary>
    public static void Bind() => glClear = Resolve();

    public static void Clear()
    {
        var clear = glClear;
        if (clear == IntPtr.Zero)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<uint, void>)clear)(GlDepthBufferBit);
    }

    private static IntPtr Resolve()
    {
        // raylib's GL loader (glad) keeps each GL entry point in a global that its library exports.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot)
            && *(IntPtr*)slot is var loaded and not 0)
        {
            return loaded;
        }
        // glClear is GL 1.0, so the system's GL library exports it directly.
        string[] systemLibraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in systemLibraries)
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glClear", out var clear))
            {
                return clear;
            }
        }
        Log.Warning("glClear was not found: model views drawn over each other may hide parts of one another.");
        return IntPtr.Zero;
    }
}
