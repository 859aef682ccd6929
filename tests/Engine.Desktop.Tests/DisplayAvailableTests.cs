/*
 * Calls DesktopHost.DisplayAvailableOn with the system and the variable lookup passed in as
 * arguments, so one machine can run the Windows, macOS and Linux cases alike.
 */
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>Whether a window can be opened at all, before one is tried; every platform's branch runs here.</summary>
public sealed class DisplayAvailableTests
{
    [Theory]
    [InlineData(HostOs.Windows, null, null, true)]
    [InlineData(HostOs.MacOS, null, null, true)]
    [InlineData(HostOs.Linux, ":0", null, true)]
    [InlineData(HostOs.Linux, null, "wayland-0", true)]
    [InlineData(HostOs.Linux, "", "", false)]
    [InlineData(HostOs.Linux, null, null, false)]
    public void Windows_and_macos_always_have_a_display_and_linux_needs_x11_or_wayland(HostOs os, string? display, string? wayland, bool available)
    {
        // Answers in place of the process environment, so the result hangs on the row alone; a
        // name other than these two reads as null, like an unset variable.
        string? Variable(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };

        Assert.Equal(available, DesktopHost.DisplayAvailableOn(os, Variable));
    }
}
