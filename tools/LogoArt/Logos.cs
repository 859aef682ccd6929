/*
 * Paints each logo by layering shapes on a fresh PixelCanvas from background to foreground, since
 * later calls overwrite earlier pixels. The program walks All, calls each function and saves the
 * result as a numbered PNG. Each painter gives its canvas a seed of its own, so its grain repeats
 * from run to run, and an added random draw changes only the later grain of that one picture.
 */
using Mirelune.Engine.Graphics;
using static Mirelune.Tools.LogoArt.PixelCanvas;

namespace Mirelune.Tools.LogoArt;

/// <summary>The catalogue's pictures, one per pack in catalogue order, as 64-pixel block art.</summary>
internal static class Logos
{
    private const int Size = 64;

    /// <summary>
    /// The position decides the file name: index 0 becomes 1.png, so reordering these swaps the
    /// packs' pictures.
    /// </summary>
    public static readonly Func<PixelCanvas>[] All = [SkyblockIslands, CastleKeep, FurniturePlus, GlowOres, HdLandscapes];

    private static readonly Color32 Grass = Rgb(96, 178, 64);
    private static readonly Color32 Dirt = Rgb(134, 96, 67);
    private static readonly Color32 Stone = Rgb(120, 120, 124);
    private static readonly Color32 Wood = Rgb(156, 116, 70);
    private static readonly Color32 Leaves = Rgb(58, 140, 50);

    private static PixelCanvas SkyblockIslands()
    {
        var c = new PixelCanvas(Size, 1);
        c.VerticalGradient(Rgb(92, 160, 235), Rgb(188, 224, 250));
        c.Rect(6, 10, 14, 4, Rgb(245, 248, 252));
        c.Rect(9, 7, 8, 3, Rgb(245, 248, 252));
        c.Rect(44, 16, 12, 3, Rgb(240, 245, 250));
        Island(c, 14, 36, 36, 18);
        Island(c, 2, 50, 10, 6);
        Island(c, 52, 46, 10, 6);
        // A tree on the big island.
        c.Grainy(30, 22, 3, 14, Wood, 8);
        c.Grainy(23, 12, 17, 11, Leaves, 14);
        c.Grainy(26, 8, 11, 5, Leaves, 14);
        return c;
    }

    /// <summary>A floating island: a grass layer, then dirt and stone narrowing downwards.</summary>
    private static void Island(PixelCanvas c, int x, int y, int width, int depth)
    {
        c.Grainy(x, y, width, 2, Grass);
        for (var row = 2; row < depth; row++)
        {
            // The inset is taken from both sides and grows to nearly half the width. On the big
            // island (36 wide, 18 deep) row 9 is inset by 9 and keeps 18 pixels, and the last row,
            // 17, keeps 2. Dirt gives way to stone at row 9.
            var inset = row * width / (2 * depth);
            c.Grainy(x + inset, y + row, width - 2 * inset, 1, row < depth / 2 ? Dirt : Stone);
        }
    }

    private static PixelCanvas CastleKeep()
    {
        var c = new PixelCanvas(Size, 2);
        c.VerticalGradient(Rgb(70, 52, 120), Rgb(240, 150, 90));
        c.Disc(32, 11, 5, Rgb(250, 240, 200));
        c.Grainy(0, 50, Size, 14, Rgb(70, 140, 60));
        c.Grainy(0, 56, Size, 3, Rgb(60, 110, 190), 8);
        // The keep, two towers and their battlements.
        c.Grainy(20, 26, 24, 24, Stone);
        c.Grainy(10, 18, 10, 32, Stone);
        c.Grainy(44, 18, 10, 32, Stone);
        for (var x = 10; x < 54; x += 4)
        {
            // Blocks two pixels wide stand every four pixels. Those at x 22 to 42 sit on the keep,
            // whose top is at 26, so they start at 23; the others sit on the towers, whose top is
            // at 18, and start at 15.
            c.Grainy(x, x is >= 20 and < 44 ? 23 : 15, 2, 3, Stone);
        }
        c.Rect(28, 38, 8, 12, Rgb(40, 30, 26));
        c.Rect(14, 26, 2, 4, Rgb(250, 210, 110));
        c.Rect(48, 26, 2, 4, Rgb(250, 210, 110));
        c.Rect(31, 30, 2, 3, Rgb(250, 210, 110));
        return c;
    }

    private static PixelCanvas FurniturePlus()
    {
        var c = new PixelCanvas(Size, 3);
        c.Grainy(0, 0, Size, 44, Rgb(226, 200, 160), 6);
        // Each floorboard is four rows of wood and one dark seam. They start at rows 44, 49, 54
        // and 59, so the last seam falls on row 63, the bottom one.
        for (var row = 44; row < Size; row += 5)
        {
            c.Grainy(0, row, Size, 4, Wood, 10);
            c.Rect(0, row + 4, Size, 1, Rgb(110, 80, 48));
        }
        // A shelf of books.
        c.Grainy(4, 10, 22, 34, Rgb(116, 82, 50), 8);
        Color32[] books = [Rgb(190, 60, 50), Rgb(60, 110, 180), Rgb(220, 180, 60), Rgb(80, 150, 80)];
        for (var shelf = 0; shelf < 3; shelf++)
        {
            for (var b = 0; b < 5; b++)
            {
                // Adding the shelf number shifts the colours by one book per shelf, so equal
                // colours do not line up; the fifth book wraps round to its shelf's first colour.
                c.Rect(6 + b * 4, 13 + shelf * 11, 3, 8, books[(b + shelf) % books.Length]);
            }
        }
        // A chair.
        c.Grainy(36, 24, 3, 26, Wood, 8);
        c.Grainy(36, 36, 16, 3, Wood, 8);
        c.Grainy(49, 36, 3, 14, Wood, 8);
        // A lamp with its light.
        c.Glow(56, 16, 14, Rgb(255, 236, 150));
        c.Rect(55, 18, 2, 14, Rgb(70, 70, 70));
        c.Rect(51, 12, 10, 6, Rgb(250, 220, 120));
        return c;
    }

    private static PixelCanvas GlowOres()
    {
        var c = new PixelCanvas(Size, 4);
        c.Grainy(0, 0, Size, Size, Rgb(64, 64, 70), 16);
        (int X, int Y, Color32 Color)[] ores =
        [
            (14, 14, Rgb(90, 235, 235)), (46, 12, Rgb(255, 210, 60)), (16, 46, Rgb(240, 50, 50)), (46, 44, Rgb(50, 225, 110)),
        ];
        foreach (var (x, y, color) in ores)
        {
            c.Glow(x, y, 13, color);
            for (var i = 0; i < 7; i++)
            {
                // The upper bound is exclusive, so offsets run from -5 to 3, and the 3 by 2 specks
                // stay within five pixels of the ore's centre. They may overlap.
                c.Rect(x + c.Next(-5, 4), y + c.Next(-5, 4), 3, 2, color);
            }
        }
        return c;
    }

    private static PixelCanvas HdLandscapes()
    {
        var c = new PixelCanvas(Size, 5);
        c.VerticalGradient(Rgb(250, 190, 120), Rgb(140, 200, 240));
        c.Disc(18, 20, 6, Rgb(255, 244, 200));
        // A ridge fills down to the bottom edge, so the far one must come first, then the near
        // one, then the water.
        Ridge(c, 34, 14, Rgb(120, 140, 190), snow: true);
        Ridge(c, 44, 10, Rgb(70, 130, 70), snow: false);
        c.Grainy(0, 54, Size, 10, Rgb(60, 120, 200), 8);
        return c;
    }

    /// <summary>A mountain ridge whose height wanders around <paramref name="baseline"/>.</summary>
    private static void Ridge(PixelCanvas c, int baseline, int height, Color32 color, bool snow)
    {
        for (var x = 0; x < Size; x++)
        {
            // The two sines move the factor between 0 and 1, so the top stays between baseline -
            // height and baseline: rows 20 to 34 for the far ridge.
            var top = baseline - (int)(height * (0.5 + 0.35 * Math.Sin(x * 0.21) + 0.15 * Math.Sin(x * 0.57 + 1)));
            for (var y = top; y < Size; y++)
            {
                // Snow covers the top three rows, and only where the ridge rises above half its
                // height: for baseline 34 and height 14, where top is less than 27.
                c.Set(x, y, Shade(snow && y < top + 3 && top < baseline - height / 2 ? Rgb(245, 248, 252) : color, c.Next(-8, 9)));
            }
        }
    }
}
