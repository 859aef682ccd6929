using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// One TurboJPEG decompressor. It is not safe to share between threads, so a video keeps its
/// own and other decodes use the one of their thread. The declared size is read before any
/// pixel, and pictures are decoded straight into the caller's buffer, smaller in the DCT when
/// asked. A picture the library can finish with only a warning (a file cut short, stray bytes)
/// counts as decoded: it holds what the data gives. After any call the library did not finish
/// cleanly the native decompressor is replaced: one left by a fatal error misreads every later
/// file (and a tables-only file would lend its tables to the next one).
/// </summary>
internal sealed unsafe class JpegDecompressor : IDisposable
{
    [ThreadStatic]
    private static JpegDecompressor? ofThisThread;

    /// <summary>The library's scaling factors below the whole size, smallest first.</summary>
    private static readonly TurboJpegLibrary.ScalingFactor[] Shrinking = TurboJpegLibrary.IsAvailable ? ReadShrinking() : [];

    private Handle handle;
    private bool disposed;

    private JpegDecompressor(Handle handle) => this.handle = handle;

    /// <summary>This thread's decompressor, made on first use; null when the library is not there.</summary>
    public static JpegDecompressor? OfThisThread => ofThisThread ??= TryCreate();

    /// <summary>A new decompressor; null when the library is not there or cannot make one.</summary>
    public static JpegDecompressor? TryCreate()
    {
        if (!TurboJpegLibrary.IsAvailable)
        {
            return null;
        }
        return Handle.TryCreate() is { } created ? new JpegDecompressor(created) : null;
    }

    /// <summary>
    /// The declared size and colour space (TurboJPEG's TJCS value); false with the library's
    /// reason when the header cannot be read or declares no picture. A warning (stray bytes
    /// between segments) does not stop the header from being read.
    /// </summary>
    public bool TryReadHeader(ReadOnlySpan<byte> data, out int width, out int height, out int colorspace, out string? error)
    {
        int w = 0, h = 0, subsampling = 0, space = 0;
        int result;
        fixed (byte* bytes = data)
        {
            result = TurboJpegLibrary.Api.DecompressHeader3(Raw, bytes, new CULong((nuint)data.Length), &w, &h, &subsampling, &space);
        }
        var declared = w > 0 && h > 0;
        var read = declared && (result == 0 || TurboJpegLibrary.Api.GetErrorCode(Raw) == TurboJpegLibrary.ErrorWarning);
        error = read ? null : result == 0 ? "it declares no picture" : LastError();
        if (result != 0 || !declared)
        {
            Renew();
        }
        (width, height, colorspace) = read ? (w, h, space) : (0, 0, 0);
        GC.KeepAlive(this);
        return read;
    }

    /// <summary>The smallest size the decoder gives by itself that is at least the wanted one, or the whole size.</summary>
    public static (int Width, int Height) SizeAtLeast(int imageWidth, int imageHeight, int width, int height)
    {
        foreach (var factor in Shrinking)
        {
            var scaled = (Scaled(imageWidth, factor), Scaled(imageHeight, factor));
            if (scaled.Item1 >= width && scaled.Item2 >= height)
            {
                return scaled;
            }
        }
        return (imageWidth, imageHeight);
    }

    /// <summary>
    /// Decodes top row first into the first width x height pixels of <paramref name="target"/>;
    /// the size must be one <see cref="SizeAtLeast"/> gives. False with the library's reason when
    /// the picture cannot be decoded.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, int width, int height, Span<Color32> target, out string? error)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(target.Length, width * height);
        int result;
        fixed (byte* bytes = data)
        fixed (Color32* pixels = target)
        {
            result = TurboJpegLibrary.Api.Decompress2(
                Raw, bytes, new CULong((nuint)data.Length), (byte*)pixels, width, width * 4, height,
                TurboJpegLibrary.PixelFormatRgba, TurboJpegLibrary.FlagLimitScans);
        }
        // Without the stop-on-warning flag a warning still decodes the whole picture.
        var decoded = result == 0 || TurboJpegLibrary.Api.GetErrorCode(Raw) == TurboJpegLibrary.ErrorWarning;
        error = decoded ? null : LastError();
        if (result != 0)
        {
            Renew();
        }
        GC.KeepAlive(this);
        return decoded;
    }

    public void Dispose()
    {
        disposed = true;
        handle.Dispose();
    }

    /// <summary>The native decompressor, which <see cref="handle"/> frees once this object is gone.</summary>
    private IntPtr Raw
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return handle.DangerousGetHandle();
        }
    }

    /// <summary>
    /// Replaces the native decompressor. Should no new one be made (out of memory), the old one
    /// stays: later files may then fail on it, but the library's own checks still keep every
    /// picture inside the buffer it is given.
    /// </summary>
    private void Renew()
    {
        if (Handle.TryCreate() is { } fresh)
        {
            handle.Dispose();
            handle = fresh;
        }
    }

    private static int Scaled(int dimension, TurboJpegLibrary.ScalingFactor factor) =>
        (int)(((long)dimension * factor.Numerator + factor.Denominator - 1) / factor.Denominator);

    private static TurboJpegLibrary.ScalingFactor[] ReadShrinking()
    {
        int count;
        var factors = TurboJpegLibrary.Api.GetScalingFactors(&count);
        if (factors is null || count <= 0)
        {
            return [];
        }
        return [.. new ReadOnlySpan<TurboJpegLibrary.ScalingFactor>(factors, count)
            .ToArray()
            .Where(f => f.Numerator > 0 && f.Denominator > 0 && f.Numerator < f.Denominator)
            .OrderBy(f => (double)f.Numerator / f.Denominator)];
    }

    private string LastError()
    {
        var message = TurboJpegLibrary.Api.GetErrorStr2(Raw);
        var text = message is null ? null : Marshal.PtrToStringUTF8((IntPtr)message)?.Trim();
        return string.IsNullOrEmpty(text) ? "the JPEG library gave no reason" : text;
    }

    /// <summary>Owns the native decompressor, so one that is never disposed (a thread's own) is still freed.</summary>
    private sealed class Handle() : SafeHandleZeroOrMinusOneIsInvalid(ownsHandle: true)
    {
        public static Handle? TryCreate()
        {
            var created = new Handle();
            created.SetHandle(TurboJpegLibrary.Api.InitDecompress());
            return created.IsInvalid ? null : created;
        }

        protected override bool ReleaseHandle() => TurboJpegLibrary.Api.Destroy(handle) == 0;
    }
}
