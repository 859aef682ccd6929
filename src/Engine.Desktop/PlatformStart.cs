using System.Runtime.InteropServices;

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
    private static readonly string[] Names = ["glfwInit", "glfwGetError"];

    /// <summary>Call on the window's thread just before InitWindow; throws when GLFW cannot start.</summary>
    public static void Prepare()
    {
        if (!GlfwFunctions.TryFind(Names, out var glfw, out _))
        {
            return; // no symbol table: raylib starts GLFW itself
        }
        // raylib sets no init hints, so this is the GLFW raylib would start; its own call then
        // finds it running.
        if (((delegate* unmanaged[Cdecl]<int>)glfw["glfwInit"])() != 0)
        {
            return;
        }
        byte* description = null;
        var code = ((delegate* unmanaged[Cdecl]<byte**, int>)glfw["glfwGetError"])(&description);
        var why = description is null ? $"error {code}" : Marshal.PtrToStringUTF8((nint)description);
        throw new InvalidOperationException($"The window could not be opened: GLFW did not start ({why}).");
    }
}
