using System.Runtime.InteropServices;
using System.Text;

namespace Mirelune.Window.Tests;

/// <summary>
/// Sets the display's Xft.dpi, as a desktop's settings do on a high-density screen: the resource
/// database on the root window (RESOURCE_MANAGER), which GLFW reads as the content scale when it
/// starts (dpi / 96). Disposing takes the setting away again, so later windows start at 1.
/// </summary>
internal sealed partial class XftDpi : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const nuint XaString = 31;
    private const int PropModeReplace = 0;

    private readonly IntPtr display;
    private readonly nuint property;

    public XftDpi(int dpi)
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Cannot open the X display named by DISPLAY.");
        }
        property = XInternAtom(display, "RESOURCE_MANAGER", false);
        var data = Encoding.ASCII.GetBytes($"Xft.dpi:\t{dpi}\n");
        _ = XChangeProperty(display, XDefaultRootWindow(display), property, XaString, 8, PropModeReplace, data, data.Length);
        _ = XFlush(display);
    }

    public void Dispose()
    {
        _ = XDeleteProperty(display, XDefaultRootWindow(display), property);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);

    [LibraryImport(X11)]
    private static partial int XDeleteProperty(IntPtr display, nuint window, nuint property);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
}
