using Mirelune.Engine.Hosting;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// The system clipboard through the window (raylib, and GLFW under it): no clipboard program has
/// to be installed. It works only while the window is open.
/// </summary>
internal sealed class WindowClipboard(Func<bool> windowOpen) : IClipboard
{
    public bool TrySetText(string text)
    {
        if (!windowOpen())
        {
            return false;
        }
        Raylib.SetClipboardText(text);
        // Read it back: the window now owns the clipboard, so this is the text it will hand out.
        return Raylib.GetClipboardText_() == text;
    }
}
