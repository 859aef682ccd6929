using System.Numerics;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>Windows mouse messages as the window procedure reads them; reading needs no window, so it runs here.</summary>
public sealed class PointerMessageTests
{
    public static TheoryData<uint, long, long, string, float, float, double> Messages => new()
    {
        // message, wParam, lParam, event (none for a wheel turn), x, y, wheel notches
        { PointerMessage.LeftButtonDown, 0x0001, (597L << 16) | 225, "Press", 225, 597, 0 },
        { PointerMessage.LeftButtonUp, 0, (597L << 16) | 225, "Release", 225, 597, 0 },
        { PointerMessage.LeftButtonDoubleClick, 0x0001, (10L << 16) | 20, "Press", 20, 10, 0 },
        // A pointer held outside the window, left of and above it: both words are negative.
        { PointerMessage.MouseMove, 0x0001, (0xFFF6L << 16) | 0xFFFB, "Move", -5, -10, 0 },
        // One notch away from the user, two towards; the low word (keys held) does not count.
        { PointerMessage.MouseWheel, (120L << 16) | 0x0008, (300L << 16) | 400, "none", 0, 0, 1 },
        { PointerMessage.MouseWheel, 0xFF10L << 16, 0, "none", 0, 0, -2 },
        // A touchpad's fine turn is a part of a notch.
        { PointerMessage.MouseWheel, 30L << 16, 0, "none", 0, 0, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_mouse_message_reads_as_the_pointer_event_it_stands_for(uint message, long wParam, long lParam, string kind, float x, float y, double notches)
    {
        Assert.True(PointerMessage.TryRead(message, (nint)wParam, (nint)lParam, out var read));
        PointerEventKind? expected = kind == "none" ? null : Enum.Parse<PointerEventKind>(kind);
        Assert.Equal(new PointerMessage(expected, new Vector2(x, y), notches), read);
    }

    [Theory]
    [InlineData(0x0010u)] // WM_CLOSE
    [InlineData(0x0100u)] // WM_KEYDOWN
    [InlineData(0x0204u)] // WM_RBUTTONDOWN
    public void Other_messages_are_not_pointer_events(uint message) =>
        Assert.False(PointerMessage.TryRead(message, 1, 1, out _));
}
