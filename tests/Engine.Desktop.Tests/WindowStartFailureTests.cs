using System.Numerics;
using System.Runtime.InteropServices;
using Mirelune.Engine.Graphics;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// A window that cannot open, after one that did, is an exception the caller can handle: the
/// process lives on (it used to die in raylib's GL set-up), and the next window opens as before.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStartFailureTests
{
    [SkippableFact]
    public void A_display_that_cannot_be_opened_throws_and_the_next_window_opens()
    {
        using var kit = new WindowTestKit();
        using (var first = new DesktopDriver(kit.Runtime))
        {
            kit.RunFrames(first, 2);
        }

        // No X server there. GLFW reads the process's own environment, which .NET's copy does not reach.
        var kept = Environment.GetEnvironmentVariable("DISPLAY")!;
        Assert.Equal(0, SetNative("DISPLAY", ":4242", 1));
        Exception? failure;
        try
        {
            failure = Record.Exception(() => new DesktopDriver(kit.Runtime).Dispose());
        }
        finally
        {
            Assert.Equal(0, SetNative("DISPLAY", kept, 1));
        }
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Equal("The window could not be opened: GLFW did not start (X11: Failed to open display :4242).", failure.Message);

        using var next = new DesktopDriver(kit.Runtime);
        var shot = kit.RunAndCapture(next, 2, "after-failure");
        Pixels.AssertNearPixel(shot, new Vector2(100, 100), new Color32(30, 30, 40), "default background");
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNative([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
