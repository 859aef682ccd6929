/*
 * Drives a share request through the desktop share sheet inside a real window, then checks the
 * outcome handed to the caller, the system clipboard and the note shown on screen.
 */
using Mirelune.Engine.Desktop;
using Mirelune.Engine.UI;
using Mirelune.Platform;
using Mirelune.WindowKit;
using Raylib_cs;

namespace Mirelune.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ShareWindowTests
{
    [SkippableFact]
    public void Sharing_puts_the_message_on_the_system_clipboard_through_the_window_with_no_tool()
    {
        using var kit = new WindowTestKit();
        var sheet = new DesktopShareSheet(kit.Runtime);
        var outcomes = new List<(ShareOutcome, string)>();
        using var driver = new DesktopDriver(kit.Runtime, new DesktopOptions { PauseWhenInactive = false });
        kit.RunFrames(driver, 2);

        // Two more frames run before the checks, and the exact list proves the handler fired once.
        sheet.Show(new ShareRequest { Subject = "Mirelune", Text = "Skins ✓ https://example.com/app", ResultHandler = (o, app) => outcomes.Add((o, app)) });
        kit.RunFrames(driver, 2);

        Assert.Equal([(ShareOutcome.Shared, DesktopShareSheet.ClipboardTarget)], outcomes);
        // Subject and text are joined by one line break, and the non-ASCII tick must survive the
        // trip.
        Assert.Equal("Mirelune\nSkins ✓ https://example.com/app", Raylib.GetClipboardText_());
        var note = kit.Runtime.Find(DesktopShareSheet.NoteName)!;
        Assert.StartsWith("Copied to the clipboard.", note.GetComponentInChildren<Text>()!.Content, StringComparison.Ordinal);
    }
}
