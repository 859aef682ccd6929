using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Starts GLFW before raylib does, so that a display that cannot be opened is an exception and
/// not a crash. When GLFW fails to start, raylib's InitWindow still goes on into its GL set-up
/// through the GL entry points its loader kept from an earlier window; closing that window
/// unloaded the GL libraries, so the calls jump into unmapped or reused memory (a SIGSEGV, or a
/// heap corrupted for later). A loaded machine's X server has refused a connection now and then.
/// </summary>
internal static unsafe class PlatformStart
{
    private const int Attempts = 3;

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    private static readonly string[] Names = ["glfwInit", "glfwGetError"];

    /// <summary>Call on the window's thread just before InitWindow; throws when GLFW cannot start.</summary>
    public static void Prepare()
    {
        if (!GlfwFunctions.TryFind(Names, out var glfw, out _))
        {
            return; // no symbol table: raylib starts GLFW itself
        }
        // raylib sets no init hints, so this is the GLFW raylib would start; its own call then
        // finds it running. A refused connection has lasted a moment only (the next window of the
        // same process opened), so a failed start is tried again a few times before it counts.
        var why = "";
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            if (((delegate* unmanaged[Cdecl]<int>)glfw["glfwInit"])() != 0)
            {
                return;
            }
            byte* description = null;
            var code = ((delegate* unmanaged[Cdecl]<byte**, int>)glfw["glfwGetError"])(&description);
            why = description is null ? $"error {code}" : Marshal.PtrToStringUTF8((nint)description) ?? $"error {code}";
            if (attempt < Attempts)
            {
                Log.Warning($"GLFW did not start ({why}); trying again.");
#pragma warning disable RS0030 // the window's thread has nothing to do until the display answers
                Thread.Sleep(Pause);
#pragma warning restore RS0030
            }
        }
        throw new InvalidOperationException($"The window could not be opened: GLFW did not start ({why}).");
    }
}
