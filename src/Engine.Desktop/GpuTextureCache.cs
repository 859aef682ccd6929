using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Raylib_cs;
using Texture = Mirelune.Engine.Graphics.Texture;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded the first time it is drawn, again
/// whenever its <see cref="Texture.Version"/> moves (in place when the size is the same), and
/// unloaded once it is released or has not been drawn for a while, so GPU memory stays bounded by
/// what the last few seconds showed. GPU rows run top-down, as raylib expects. Pixels that can be
/// made again are dropped from the texture once uploaded (see <see cref="Texture.SetPixelSource"/>);
/// when such a texture is wanted again after its copy was unloaded, a small one is made again at
/// once and a large one on a pool thread, drawing nothing until it is there.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>Textures up to this many pixels (a skin) are made again in the frame that wants them.</summary>
    public const int RestoreAtOncePixels = 128 * 128;

    /// <summary>The staging buffer is kept between frames up to this size; a larger one only while uploads go on.</summary>
    private const int KeptStagingBytes = 256 * 1024;

    private readonly int idleFrames;
    private byte[] staging = [];

    public GpuTextureCache(int idleFrames) => this.idleFrames = Math.Max(1, idleFrames);

    /// <summary>Textures that have a GPU copy right now.</summary>
    public int LiveCount => entries.Count;

    /// <summary>Uploads so far, first ones and re-uploads after a change.</summary>
    public long UploadCount { get; private set; }

    /// <summary>The GPU copy to draw with, or null when the texture draws nothing (released, or the upload failed).</summary>
    public Texture2D? Get(Texture texture, long frame)
    {
        if (!texture.IsAlive)
        {
            Unload(texture);
            return null;
        }
        if (entries.TryGetValue(texture, out var entry) && entry.Version != texture.Version && !TryUpdateInPlace(texture, entry))
        {
            // A new size needs a new GPU texture.
            Unload(texture);
            entry = null;
        }
        if (entry is null)
        {
            entry = Upload(texture);
            if (entry is null)
            {
                return null;
            }
            entries[texture] = entry;
        }
        if (entry.Filter != texture.FilterMode)
        {
            ApplyFilter(ref entry.Gpu, texture.FilterMode);
            entry.Filter = texture.FilterMode;
        }
        if (entry.Wrap != texture.WrapMode)
        {
            Raylib.SetTextureWrap(entry.Gpu, ToRaylib(texture.WrapMode));
            entry.Wrap = texture.WrapMode;
        }
        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    /// <summary>Unloads copies of released textures and of those not drawn for the idle span.</summary>
    public void Sweep(long frame) => UnloadNotDrawnSince(frame - idleFrames);

    /// <summary>
    /// At rest: unloads every copy the last drawn frame did not draw (a hidden screen's pictures;
    /// they are uploaded again, from pixels made again where they were dropped, when it shows),
    /// and gives back a large staging buffer.
    /// </summary>
    public void Rest(long lastDrawnFrame)
    {
        UnloadNotDrawnSince(lastDrawnFrame);
        if (staging.Length > KeptStagingBytes)
        {
            staging = [];
        }
    }

    /// <summary>Unloads copies of released textures and of those last drawn before frame <paramref name="since"/>.</summary>
    private void UnloadNotDrawnSince(long since)
    {
        List<Texture>? stale = null;
        foreach (var (texture, entry) in entries)
        {
            if (!texture.IsAlive || entry.LastUsedFrame < since)
            {
                (stale ??= []).Add(texture);
            }
        }
        if (stale is null)
        {
            return;
        }
        foreach (var texture in stale)
        {
            Unload(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        entries.Clear();
    }

    private Entry? Upload(Texture texture)
    {
        if (!texture.HasPixels && texture.Width * texture.Height > RestoreAtOncePixels && texture.RestoreInBackground())
        {
            return null;
        }
        // The version the staged pixels are of, read first: a change on another thread meanwhile uploads again.
        var version = texture.Version;
        var gpu = UploadPixels(texture);
        if (gpu.Id == 0)
        {
            Log.Warning($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded to the GPU.");
            return null;
        }
        var entry = new Entry
        {
            Gpu = gpu,
            Version = version,
            Width = texture.Width,
            Height = texture.Height,
            Filter = texture.FilterMode,
            Wrap = texture.WrapMode,
        };
        ApplyFilter(ref entry.Gpu, texture.FilterMode);
        Raylib.SetTextureWrap(entry.Gpu, ToRaylib(texture.WrapMode));
        texture.DropPixels(entry.Version);
        return entry;
    }

    private bool TryUpdateInPlace(Texture texture, Entry entry)
    {
        if (entry.Width != texture.Width || entry.Height != texture.Height)
        {
            return false;
        }
        var version = texture.Version;
        var rgba = StageTopDown(texture);
        unsafe
        {
            fixed (byte* data = rgba)
            {
                Raylib.UpdateTexture(entry.Gpu, data);
            }
        }
        if (entry.Gpu.Mipmaps > 1)
        {
            Raylib.GenTextureMipmaps(ref entry.Gpu);
        }
        entry.Version = version;
        UploadCount++;
        texture.DropPixels(entry.Version);
        return true;
    }

    private Texture2D UploadPixels(Texture texture)
    {
        var rgba = StageTopDown(texture);
        UploadCount++;
        unsafe
        {
            fixed (byte* data = rgba)
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                return Raylib.LoadTextureFromImage(image);
            }
        }
    }

    /// <summary>The pixels top row first in a reused buffer (the engine keeps the bottom row first).</summary>
    private byte[] StageTopDown(Texture texture)
    {
        var width = texture.Width;
        var height = texture.Height;
        var size = width * height * 4;
        if (staging.Length < size)
        {
            staging = new byte[size];
        }
        var pixels = texture.ReadPixels;
        if (Unsafe.SizeOf<Color32>() == 4)
        {
            var bytes = MemoryMarshal.AsBytes(pixels);
            var rowBytes = width * 4;
            for (var row = 0; row < height; row++)
            {
                bytes.Slice((height - 1 - row) * rowBytes, rowBytes).CopyTo(staging.AsSpan(row * rowBytes, rowBytes));
            }
        }
        else
        {
            var target = 0;
            for (var row = 0; row < height; row++)
            {
                var source = (height - 1 - row) * width;
                for (var x = 0; x < width; x++)
                {
                    var p = pixels[source + x];
                    staging[target++] = p.R;
                    staging[target++] = p.G;
                    staging[target++] = p.B;
                    staging[target++] = p.A;
                }
            }
        }
        return staging;
    }

    private void Unload(Texture texture)
    {
        if (entries.Remove(texture, out var entry))
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    private static void ApplyFilter(ref Texture2D gpu, FilterMode mode)
    {
        if (mode == FilterMode.Trilinear && gpu.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        Raylib.SetTextureFilter(gpu, mode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
    }

    private static TextureWrap ToRaylib(WrapMode mode) => mode == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int Width;
        public int Height;
        public FilterMode Filter;
        public WrapMode Wrap;
        public long LastUsedFrame;
    }
}
