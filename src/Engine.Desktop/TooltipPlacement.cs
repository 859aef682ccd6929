using System.Numerics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Where a tooltip goes: below and right of the pointer, as desktops place them; moved left at
/// the right edge and above the pointer at the bottom edge, so it always lies inside the window.
/// </summary>
internal static class TooltipPlacement
{
    /// <summary>The least gap (pixels) between a tooltip and the window's edge.</summary>
    public const float Margin = 4f;

    /// <summary>How far below and right of the pointer's tip the tooltip starts, clear of the arrow.</summary>
    private static readonly Vector2 Offset = new(12f, 20f);

    /// <param name="pointer">The pointer in window pixels, y down.</param>
    public static Rectangle Place(Vector2 pointer, Vector2 size, int windowWidth, int windowHeight)
    {
        var width = MathF.Min(size.X, windowWidth - 2 * Margin);
        var height = MathF.Min(size.Y, windowHeight - 2 * Margin);
        var x = pointer.X + Offset.X;
        if (x + width > windowWidth - Margin)
        {
            x = windowWidth - Margin - width;
        }
        var y = pointer.Y + Offset.Y;
        if (y + height > windowHeight - Margin)
        {
            y = pointer.Y - Margin - height;
        }
        return new Rectangle(MathF.Max(Margin, x), MathF.Max(Margin, y), MathF.Max(0f, width), MathF.Max(0f, height));
    }
}
