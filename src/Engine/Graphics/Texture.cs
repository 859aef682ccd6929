using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// An image with readable pixels. Rows are stored and addressed from the bottom edge (row 0 at the
/// bottom); the GPU copy is made by the host on first use and again whenever <see cref="Version"/> moves.
/// </summary>
public class Texture
{
    private Color32[] pixels;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        }
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Repeat;

    /// <summary>Moves on every change of pixels or size, so the host knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>False once released; a released texture draws nothing.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Pixel at column x, row y counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            pixels[y * Width + x] = color;
        }
    }

    /// <summary>All pixels, bottom row first. Call <see cref="Apply"/> after changing them.</summary>
    public Span<Color32> Pixels => pixels;

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Changed();

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) if the bytes are no image.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, default);

    /// <summary>As <see cref="LoadImage(byte[])"/>, within the options' limits and target size.</summary>
    public bool LoadImage(byte[] data, ImageDecodeOptions options)
    {
        var decoded = TryDecode(data, options, out _);
        if (decoded is null)
        {
            return false;
        }
        ReplaceWith(decoded.Width, decoded.Height, decoded.pixels);
        return true;
    }

    /// <summary>Takes the size and pixels of <paramref name="decoded"/>, which must not be used afterwards: a placeholder becomes the picture it stood for.</summary>
    public void TakePixelsOf(Texture decoded) => ReplaceWith(decoded.Width, decoded.Height, decoded.pixels);

    public void Release()
    {
        IsAlive = false;
        Changed();
    }

    /// <summary>Decodes PNG or JPEG bytes at their own size; null with a reason when they are not an image.</summary>
    public static Texture? TryDecode(ReadOnlySpan<byte> data, out string? error) => ImageDecoder.Decode(data, default, out error);

    /// <summary>Decodes PNG or JPEG bytes within the options' limits and target size (see <see cref="ImageDecoder"/>).</summary>
    public static Texture? TryDecode(ReadOnlySpan<byte> data, ImageDecodeOptions options, out string? error) => ImageDecoder.Decode(data, options, out error);

    /// <summary>Encodes the pixels as a PNG file's bytes.</summary>
    public byte[] EncodeToPng() => ImageEncoder.EncodePng(ToTopDownRgba(), Width, Height);

    /// <summary>The pixels as RGBA bytes, top row first, as image files and GPUs expect them.</summary>
    public byte[] ToTopDownRgba()
    {
        var rgba = new byte[Width * Height * 4];
        for (var row = 0; row < Height; row++)
        {
            var source = (Height - 1 - row) * Width;
            var target = row * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                var p = pixels[source + x];
                rgba[target++] = p.R;
                rgba[target++] = p.G;
                rgba[target++] = p.B;
                rgba[target++] = p.A;
            }
        }
        return rgba;
    }

    /// <summary>Fills the texture from RGBA bytes whose top row comes first.</summary>
    public void SetTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("Not enough bytes for the image size.", nameof(rgba));
        }
        var target = width == Width && height == Height ? pixels : new Color32[width * height];
        CopyTopDown(rgba, width, height, target);
        ReplaceWith(width, height, target);
    }

    private void ReplaceWith(int width, int height, Color32[] newPixels)
    {
        Width = width;
        Height = height;
        pixels = newPixels;
        Changed();
    }

    // What is drawn from this texture changes: the runtime at work here draws its next frame.
    private void Changed()
    {
        Version++;
        FrameRequests.Current?.Redraw();
    }

    private static void CopyTopDown(ReadOnlySpan<byte> rgba, int width, int height, Color32[] target)
    {
        for (var row = 0; row < height; row++)
        {
            var source = row * width * 4;
            var dest = (height - 1 - row) * width;
            for (var x = 0; x < width; x++)
            {
                target[dest + x] = new Color32(rgba[source], rgba[source + 1], rgba[source + 2], rgba[source + 3]);
                source += 4;
            }
        }
    }
}
