using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Mirelune.Engine.Graphics.Texture;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// The window's icon at every size window managers and task bars ask for, scaled from one picture
/// and handed to the window library, which sets it on the window (_NET_WM_ICON on X11). Making
/// the pictures is CPU work for any thread; only handing them over needs the window's thread.
/// </summary>
internal static class WindowIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>
    /// Starts making the pictures on a worker thread and wakes the window when they are ready, for
    /// <see cref="TrySet"/> to hand over. The picture is made with no runtime on its flow, so its
    /// drawing asks no runtime for a frame.
    /// </summary>
    public static Task<byte[][]?> MakeInBackground(Func<EngineTexture> picture)
    {
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(() =>
            {
                try
                {
                    return Scale(picture());
                }
                catch (Exception ex)
                {
                    Log.Error($"Making the window's icon failed: {ex}");
                    return null;
                }
                finally
                {
                    WindowWake.Wake();
                }
            });
        }
    }

    /// <summary>
    /// Sets the icon once its pictures are ready (call on the window's thread); true when nothing
    /// is left to do, false while they are still being made.
    /// </summary>
    public static bool TrySet(Task<byte[][]?> making)
    {
        if (!making.IsCompleted)
        {
            return false;
        }
#pragma warning disable RS0030 // the task has finished: its result is read without a wait
        var pictures = making.Result;
#pragma warning restore RS0030
        if (pictures is not null)
        {
            Set(pictures);
        }
        return true;
    }

    /// <summary>The picture as top-down RGBA bytes at each of <see cref="Sizes"/>, scaled by raylib.</summary>
    private static unsafe byte[][] Scale(EngineTexture picture)
    {
        var rgba = picture.ToTopDownRgba();
        var scaled = new byte[Sizes.Length][];
        fixed (byte* data = rgba)
        {
            var source = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            for (var i = 0; i < Sizes.Length; i++)
            {
                var image = Raylib.ImageCopy(source);
                try
                {
                    Raylib.ImageResize(ref image, Sizes[i], Sizes[i]);
                    if (image.Data is null || image.Width != Sizes[i] || image.Height != Sizes[i])
                    {
                        throw new InvalidOperationException($"The picture could not be scaled to {Sizes[i]} pixels.");
                    }
                    scaled[i] = new ReadOnlySpan<byte>(image.Data, Sizes[i] * Sizes[i] * 4).ToArray();
                }
                finally
                {
                    if (image.Data is not null)
                    {
                        Raylib.UnloadImage(image);
                    }
                }
            }
        }
        return scaled;
    }

    private static unsafe void Set(byte[][] pictures)
    {
        var pinned = new GCHandle[pictures.Length];
        try
        {
            var images = new Image[pictures.Length];
            for (var i = 0; i < pictures.Length; i++)
            {
                pinned[i] = GCHandle.Alloc(pictures[i], GCHandleType.Pinned);
                images[i] = new Image { Data = (void*)pinned[i].AddrOfPinnedObject(), Width = Sizes[i], Height = Sizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            fixed (Image* first = images)
            {
                // The window library copies the pixels before this returns.
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var handle in pinned)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }
}
