/*
 * Draws shapes by reducing each one to horizontal spans. For each row a shape touches, its method
 * works out where the shape starts and ends and hands that span to Row, which clips it and writes
 * or blends the colour. Circles, polygons and rounded corners are measured at the row's centre,
 * hence the 0.5 offsets, and their edges are hard. Pixels change in place, so the order of calls
 * is the stacking order.
 */
namespace Mirelune.DemoServer.Media;

/// <summary>
/// An RGB picture, top row first, with the few shapes the promotion scenes are drawn from.
/// Coordinates are pixels from the top-left; everything is clipped to the picture.
/// </summary>
public sealed class Raster(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Three bytes per pixel, red, green, blue.</summary>
    public byte[] Pixels { get; } = new byte[width * height * 3];

    public void VerticalGradient(Rgb top, Rgb bottom, int fromY = 0, int toY = int.MaxValue)
    {
        var y0 = Math.Max(0, fromY);
        var y1 = Math.Min(Height, toY);
        for (var y = y0; y < y1; y++)
        {
            // Dividing by the row count less one lets the last row reach the bottom colour: ten
            // rows give 0/9 to 9/9. A single row divides by 1 and gets the top colour.
            Row(y, 0, Width, Rgb.Lerp(top, bottom, (y - y0) / (double)Math.Max(1, y1 - y0 - 1)), 1);
        }
    }

    public void FillRect(double x, double y, double width, double height, Rgb color, double alpha = 1)
    {
        // Both edges are rounded, not the width, so rectangles that share an edge meet without a
        // gap or overlap.
        var x0 = (int)Math.Round(x);
        var x1 = (int)Math.Round(x + width);
        for (var row = (int)Math.Round(y); row < (int)Math.Round(y + height); row++)
        {
            Row(row, x0, x1, color, alpha);
        }
    }

    public void FillCircle(double cx, double cy, double radius, Rgb color, double alpha = 1)
    {
        for (var row = (int)Math.Floor(cy - radius); row <= (int)Math.Ceiling(cy + radius); row++)
        {
            var dy = row + 0.5 - cy;
            // Square of half the chord at this row. With radius 2, cy 10 and row 8, dy is -1.5 and
            // half is 1.75, so the span reaches about 1.32 to each side.
            var half = radius * radius - dy * dy;
            if (half <= 0)
            {
                continue;
            }
            var dx = Math.Sqrt(half);
            Row(row, (int)Math.Round(cx - dx), (int)Math.Round(cx + dx), color, alpha);
        }
    }

    /// <summary>A convex polygon, filled row by row between its leftmost and rightmost edge crossing.</summary>
    public void FillPolygon(ReadOnlySpan<(double X, double Y)> points, Rgb color, double alpha = 1)
    {
        var top = double.MaxValue;
        var bottom = double.MinValue;
        foreach (var p in points)
        {
            top = Math.Min(top, p.Y);
            bottom = Math.Max(bottom, p.Y);
        }
        for (var row = (int)Math.Floor(top); row <= (int)Math.Ceiling(bottom); row++)
        {
            var y = row + 0.5;
            var left = double.MaxValue;
            var right = double.MinValue;
            for (var i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // The half-open test counts a corner lying exactly on y once per passing edge, and
                // it rejects level edges, so the division below cannot be by zero.
                if ((a.Y <= y && b.Y > y) || (b.Y <= y && a.Y > y))
                {
                    var x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
            if (left <= right)
            {
                Row(row, (int)Math.Round(left), (int)Math.Round(right), color, alpha);
            }
        }
    }

    /// <summary>A rectangle with rounded corners (the radius is clamped to half the shorter side).</summary>
    public void FillRoundedRect(double x, double y, double width, double height, double radius, Rgb color)
    {
        radius = Math.Min(radius, Math.Min(width, height) / 2);
        for (var row = (int)Math.Round(y); row < (int)Math.Round(y + height); row++)
        {
            // Zero between the corner bands, otherwise the distance into one. With y 0, radius 4
            // and row 0, dy is 3.5 and the inset about 2.06.
            var dy = Math.Max(0, Math.Max(y + radius - (row + 0.5), row + 0.5 - (y + height - radius)));
            var inset = dy > 0 ? radius - Math.Sqrt(Math.Max(0, radius * radius - dy * dy)) : 0;
            Row(row, (int)Math.Round(x + inset), (int)Math.Round(x + width - inset), color, 1);
        }
    }

    private void Row(int y, int x0, int x1, Rgb color, double alpha)
    {
        if (y < 0 || y >= Height)
        {
            return;
        }
        x0 = Math.Max(0, x0);
        x1 = Math.Min(Width, x1);
        // Taken after x0 is clipped, so the index matches the first pixel drawn. A span wholly
        // outside leaves x1 at or below x0 and neither loop runs.
        var i = (y * Width + x0) * 3;
        if (alpha >= 1)
        {
            for (var x = x0; x < x1; x++, i += 3)
            {
                Pixels[i] = color.R;
                Pixels[i + 1] = color.G;
                Pixels[i + 2] = color.B;
            }
            return;
        }
        var keep = 1 - alpha;
        for (var x = x0; x < x1; x++, i += 3)
        {
            Pixels[i] = (byte)(Pixels[i] * keep + color.R * alpha);
            Pixels[i + 1] = (byte)(Pixels[i + 1] * keep + color.G * alpha);
            Pixels[i + 2] = (byte)(Pixels[i + 2] * keep + color.B * alpha);
        }
    }
}
