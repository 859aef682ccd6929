using Mirelune.Engine.Graphics;

namespace Mirelune.Tools.LogoArt;

/// <summary>A small picture drawn pixel by pixel, y from the top, then scaled up into a texture.</summary>
internal sealed class PixelCanvas
{
    private readonly Color32[,] pixels;
    private readonly Random random;

    public PixelCanvas(int size, int seed)
    {
        Size = size;
        pixels = new Color32[size, size];
        random = new Random(seed);
    }

    public int Size { get; }

    public void Set(int x, int y, Color32 color)
    {
        if (x >= 0 && y >= 0 && x < Size && y < Size)
        {
            pixels[x, y] = color;
        }
    }

    public Color32 Get(int x, int y) => pixels[Math.Clamp(x, 0, Size - 1), Math.Clamp(y, 0, Size - 1)];

    public void Rect(int x, int y, int width, int height, Color32 color)
    {
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                Set(i, j, color);
            }
        }
    }

    /// <summary>A rectangle whose pixels vary a little around the colour, as block textures do.</summary>
    public void Grainy(int x, int y, int width, int height, Color32 color, int grain = 12)
    {
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                Set(i, j, Shade(color, random.Next(-grain, grain + 1)));
            }
        }
    }

    /// <summary>Top to bottom from one colour to the other.</summary>
    public void VerticalGradient(Color32 top, Color32 bottom)
    {
        for (var y = 0; y < Size; y++)
        {
            var t = y / (float)(Size - 1);
            Rect(0, y, Size, 1, Mix(top, bottom, t));
        }
    }

    public void Disc(float cx, float cy, float radius, Color32 color)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
        {
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                if ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= radius * radius)
                {
                    Set(x, y, color);
                }
            }
        }
    }

    /// <summary>Lightens what is already there towards the colour, strongest at the centre.</summary>
    public void Glow(float cx, float cy, float radius, Color32 color)
    {
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
        {
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / radius;
                if (d < 1f)
                {
                    Set(x, y, Mix(Get(x, y), color, (1f - d) * 0.6f));
                }
            }
        }
    }

    public int Next(int min, int max) => random.Next(min, max);

    /// <summary>The picture scaled up by a whole factor, each pixel a square block.</summary>
    public Texture ToTexture(int scale)
    {
        var texture = new Texture(Size * scale, Size * scale);
        for (var y = 0; y < Size * scale; y++)
        {
            for (var x = 0; x < Size * scale; x++)
            {
                // Texture rows count from the bottom.
                texture.SetPixel(x, Size * scale - 1 - y, pixels[x / scale, y / scale]);
            }
        }
        texture.Apply();
        return texture;
    }

    public static Color32 Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    public static Color32 Shade(Color32 c, int amount) =>
        Rgb(Math.Clamp(c.R + amount, 0, 255), Math.Clamp(c.G + amount, 0, 255), Math.Clamp(c.B + amount, 0, 255));

    public static Color32 Mix(Color32 a, Color32 b, float t) =>
        Rgb((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t));
}
