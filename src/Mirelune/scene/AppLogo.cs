using System.Numerics;
using Mirelune.Engine.Graphics;

namespace Mirelune.Scene;

/// <summary>
/// The app's logo, drawn by code: a grass block seen from above a corner, on a rounded square in
/// the app's background colour. Every pixel is sampled four times, so edges stay smooth at any size.
/// </summary>
internal static class AppLogo
{
    private static readonly Color32 Grass = new(106, 190, 48);
    private static readonly Color32 GrassSide = new(84, 160, 38);
    private static readonly Color32 Dirt = new(134, 96, 67);
    private static readonly Color32 DirtDark = new(101, 72, 50);

    public static Texture Draw(int size = 256)
    {
        var logo = new Texture(size, size) { Name = "Mirelune logo" };
        var background = Palette.Background;
        var backdrop = new Color32((byte)(background.R * 255), (byte)(background.G * 255), (byte)(background.B * 255));
        var samples = new[] { new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f), new Vector2(0.25f, 0.75f), new Vector2(0.75f, 0.75f) };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var s in samples)
                {
                    // In a 0..1 square, y down.
                    var p = new Vector2((x + s.X) / size, (y + s.Y) / size);
                    if (ColourAt(p, backdrop) is { } c)
                    {
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                var pixel = a <= 0 ? default : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / samples.Length));
                logo.SetPixel(x, size - 1 - y, pixel); // texture rows count from the bottom
            }
        }
        logo.Apply();
        return logo;
    }

    private static Color32? ColourAt(Vector2 p, Color32 backdrop)
    {
        if (!InRoundedSquare(p, 0.04f, 0.2f))
        {
            return null;
        }
        // The block: a cube's three faces around its nearest corner at the centre.
        var centre = new Vector2(0.5f, 0.53f);
        const float Edge = 0.33f;
        var across = Edge * MathF.Sqrt(3f) / 2f;
        var top = new Vector2(centre.X, centre.Y - Edge);
        var left = new Vector2(centre.X - across, centre.Y - Edge / 2f);
        var right = new Vector2(centre.X + across, centre.Y - Edge / 2f);
        var bottom = new Vector2(centre.X, centre.Y + Edge);
        var leftLow = new Vector2(left.X, left.Y + Edge);
        var rightLow = new Vector2(right.X, right.Y + Edge);
        if (InQuad(p, top, right, centre, left))
        {
            return Grass;
        }
        // On the sides, the top fifth is the grass hanging over the earth.
        if (InQuad(p, left, centre, bottom, leftLow))
        {
            return p.Y - (left.Y + (p.X - left.X) / across * (Edge / 2f)) < Edge * 0.2f ? GrassSide : Dirt;
        }
        if (InQuad(p, centre, right, rightLow, bottom))
        {
            return p.Y - (centre.Y - (p.X - centre.X) / across * (Edge / 2f)) < Edge * 0.2f ? GrassSide : DirtDark;
        }
        return backdrop;
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        var min = margin + radius;
        var max = 1f - margin - radius;
        var nearest = Vector2.Clamp(p, new Vector2(min), new Vector2(max));
        return p.X >= margin && p.X <= 1f - margin && p.Y >= margin && p.Y <= 1f - margin && Vector2.Distance(p, nearest) <= radius;
    }

    /// <summary>Whether the point lies inside the convex quad a, b, c, d (either winding).</summary>
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 from, Vector2 to) => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);
        var s1 = Side(p, a, b);
        var s2 = Side(p, b, c);
        var s3 = Side(p, c, d);
        var s4 = Side(p, d, a);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }
}
