using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// An image with readable pixels. Rows are stored and addressed from the bottom edge (row 0 at the
/// bottom); the GPU copy is made by the host on first use and again whenever <see cref="Version"/> moves.
/// A texture that knows how to make its pixels again (<see cref="SetPixelSource"/>, a file or the
/// bytes it was decoded from) lets the host drop them once they are on the GPU: they are made
/// again, on the thread that asks, the next time anything reads them or the GPU copy is gone.
/// </summary>
public class Texture
{
    private readonly Lock gate = new();
    private Color32[]? pixels;
    private Func<Texture?>? source;
    private int restoring;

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

    /// <summary>False while the pixels were dropped after their upload and not yet made again.</summary>
    public bool HasPixels => Volatile.Read(ref pixels) is not null;

    /// <summary>Whether the host may drop the pixels once they are on the GPU.</summary>
    public bool CanDropPixels => Volatile.Read(ref source) is not null;

    /// <summary>Pixel at column x, row y counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Present()[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        var own = Owned();
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            own[y * Width + x] = color;
        }
    }

    /// <summary>All pixels, bottom row first, to change. Call <see cref="Apply"/> after changing them.</summary>
    public Span<Color32> Pixels => Owned();

    /// <summary>All pixels, bottom row first, to read (made again first when they were dropped).</summary>
    public ReadOnlySpan<Color32> ReadPixels => Present();

    /// <summary>
    /// Says how to make these same pixels again (decoding the file or bytes they came from), so the
    /// host need not keep them once they are on the GPU. Any later change of the pixels forgets it.
    /// </summary>
    public void SetPixelSource(Func<Texture?> decodeAgain)
    {
        ArgumentNullException.ThrowIfNull(decodeAgain);
        Volatile.Write(ref source, decodeAgain);
    }

    /// <summary>
    /// Drops the pixels when they can be made again and are still those of <paramref name="uploadedVersion"/>
    /// (the host's GPU copy); true when they were dropped.
    /// </summary>
    public bool DropPixels(int uploadedVersion)
    {
        lock (gate)
        {
            if (source is null || pixels is null || Version != uploadedVersion)
            {
                return false;
            }
            pixels = null;
            return true;
        }
    }

    /// <summary>
    /// Makes dropped pixels again on a pool thread and asks for a redraw once they are there, so the
    /// frame that wants them again waits for no file; true while that is under way.
    /// </summary>
    public bool RestoreInBackground()
    {
        if (HasPixels)
        {
            return false;
        }
        if (Interlocked.Exchange(ref restoring, 1) == 0)
        {
            _ = Task.Run(() =>
            {
                try
                {
                    Present();
                }
                finally
                {
                    Volatile.Write(ref restoring, 0);
                    FrameRequests.Current?.Redraw();
                }
            });
        }
        return true;
    }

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
        ReplaceWith(decoded.Width, decoded.Height, decoded.Present());
        return true;
    }

    /// <summary>Takes the size and pixels of <paramref name="decoded"/>, which must not be used afterwards: a placeholder becomes the picture it stood for.</summary>
    public void TakePixelsOf(Texture decoded) => ReplaceWith(decoded.Width, decoded.Height, decoded.Present());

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
        var all = Present();
        var rgba = new byte[Width * Height * 4];
        for (var row = 0; row < Height; row++)
        {
            var source = (Height - 1 - row) * Width;
            var target = row * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                var p = all[source + x];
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
        var target = width == Width && height == Height && HasPixels ? Owned() : new Color32[width * height];
        CopyTopDown(rgba, width, height, target);
        ReplaceWith(width, height, target);
    }

    private void ReplaceWith(int width, int height, Color32[] newPixels)
    {
        lock (gate)
        {
            Width = width;
            Height = height;
            pixels = newPixels;
            source = null;
        }
        Changed();
    }

    /// <summary>The pixels, made again from their source when they were dropped.</summary>
    private Color32[] Present()
    {
        if (Volatile.Read(ref pixels) is { } present)
        {
            return present;
        }
        lock (gate)
        {
            if (pixels is null)
            {
                var again = MakeAgain(source);
                if (again is not null && again.Width == Width && again.Height == Height && again.Present() is { } made)
                {
                    pixels = made;
                }
                else
                {
                    // The file went or changed since: the picture is shown blank rather than wrong.
                    Log.Warning($"Texture '{Name}' could not be made again from its source; it is blank now.");
                    pixels = new Color32[Width * Height];
                    source = null;
                }
            }
            return pixels;
        }
    }

    private Texture? MakeAgain(Func<Texture?>? decodeAgain)
    {
        try
        {
            return decodeAgain?.Invoke();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Texture '{Name}' could not be read again: {ex.Message}");
            return null;
        }
    }

    /// <summary>The pixels, about to be changed by the caller: they no longer match any source.</summary>
    private Color32[] Owned()
    {
        var own = Present();
        if (Volatile.Read(ref source) is not null)
        {
            Volatile.Write(ref source, null);
        }
        return own;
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
