/*
 * Places tooltips of several sizes in a 450x800 window and checks the resulting corner and the
 * 4-pixel margin on all sides.
 */
using System.Numerics;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>A tooltip lies inside the window wherever the pointer is, even when it is larger than the window.</summary>
public sealed class TooltipPlacementTests
{
    /// <summary>
    /// In mid-window the box is offset by (12, 20) from the pointer. At the right edge it slides to
    /// 450 - 4 - 160 = 286; at the bottom it goes above the pointer, 790 - 4 - 40 = 746.
    /// </summary>
    [Theory]
    [InlineData("mid-window", 200, 300, 160, 40, 212, 320)]
    [InlineData("at the right edge", 440, 300, 160, 40, 286, 320)]
    [InlineData("at the bottom edge", 200, 790, 160, 40, 212, 746)]
    [InlineData("in the bottom-right corner", 449, 799, 160, 40, 286, 755)]
    [InlineData("wider and taller than the window", 10, 10, 900, 1200, 4, 4)]
    public void A_tooltip_goes_below_right_of_the_pointer_and_moves_to_stay_inside_the_window(string where, float x, float y, float width, float height, float left, float top)
    {
        const int WindowWidth = 450;
        const int WindowHeight = 800;

        var box = TooltipPlacement.Place(new Vector2(x, y), new Vector2(width, height), WindowWidth, WindowHeight);

        Assert.True((left, top) == (box.X, box.Y), $"{where}: at ({box.X}, {box.Y})");
        // For the oversized row this holds only if Place also shrinks the box, to at most 442x792.
        Assert.True(box.X >= 4 && box.Y >= 4 && box.X + box.Width <= WindowWidth - 4 && box.Y + box.Height <= WindowHeight - 4, $"{where}: outside the window");
    }
}
