using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Graphics;

/// <summary>
/// The system's TurboJPEG library (libjpeg-turbo built with its SIMD code; on Debian the package
/// libturbojpeg0), loaded by its fixed name on Linux only. Skia's own libjpeg-turbo is built
/// without SIMD and takes several times as long per picture, so JPEG pictures go here when the
/// library is there, and to Skia when it is not (said once in the log).
/// </summary>
internal static unsafe class TurboJpegLibrary
{
    public const string FileName = "libturbojpeg.so.0";

    public const int PixelFormatRgba = 7;

    public const int ColorspaceCmyk = 3;
    public const int ColorspaceYcck = 4;

    public const int ErrorWarning = 0;

    /// <summary>Refuses a progressive picture with an unreasonable number of scans, which could take minutes to decode.</summary>
    public const int FlagLimitScans = 32768;

    private static readonly Functions? Loaded = Load();

    public static bool IsAvailable => Loaded is not null;

    /// <summary>The library's entry points; only valid when <see cref="IsAvailable"/>.</summary>
    public static Functions Api => Loaded ?? throw new InvalidOperationException(FileName + " is not loaded");

    private static Functions? Load()
    {
        if (!OperatingSystem.IsLinux())
        {
            Log.Info("JPEG pictures are decoded with Skia: the system's libjpeg-turbo is only looked for on Linux.");
            return null;
        }
        if (!NativeLibrary.TryLoad(FileName, out var library))
        {
            Log.Info($"JPEG pictures are decoded with Skia, which takes more CPU for video: {FileName} is not installed (Debian package libturbojpeg0).");
            return null;
        }
        var functions = new Functions(library);
        if (functions.Missing is { } missing)
        {
            Log.Info($"JPEG pictures are decoded with Skia: {FileName} has no {missing} (TurboJPEG 2.0 or later is needed).");
            return null;
        }
        return functions;
    }

    /// <summary>One TurboJPEG scaling factor, as the library lists them.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly struct ScalingFactor
    {
        public readonly int Numerator;
        public readonly int Denominator;
    }

    /// <summary>The decompression entry points of TurboJPEG 2.x (its C API; sizes are C's unsigned long).</summary>
    public sealed class Functions
    {
        public Functions(IntPtr library)
        {
            InitDecompress = (delegate* unmanaged<IntPtr>)Export(library, "tjInitDecompress");
            DecompressHeader3 = (delegate* unmanaged<IntPtr, byte*, CULong, int*, int*, int*, int*, int>)Export(library, "tjDecompressHeader3");
            Decompress2 = (delegate* unmanaged<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int>)Export(library, "tjDecompress2");
            GetScalingFactors = (delegate* unmanaged<int*, ScalingFactor*>)Export(library, "tjGetScalingFactors");
            GetErrorCode = (delegate* unmanaged<IntPtr, int>)Export(library, "tjGetErrorCode");
            GetErrorStr2 = (delegate* unmanaged<IntPtr, byte*>)Export(library, "tjGetErrorStr2");
            Destroy = (delegate* unmanaged<IntPtr, int>)Export(library, "tjDestroy");
        }

        /// <summary>The first entry point the library does not export; null when it has them all.</summary>
        public string? Missing { get; private set; }

        public delegate* unmanaged<IntPtr> InitDecompress { get; }

        public delegate* unmanaged<IntPtr, byte*, CULong, int*, int*, int*, int*, int> DecompressHeader3 { get; }

        public delegate* unmanaged<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int> Decompress2 { get; }

        public delegate* unmanaged<int*, ScalingFactor*> GetScalingFactors { get; }

        public delegate* unmanaged<IntPtr, int> GetErrorCode { get; }

        public delegate* unmanaged<IntPtr, byte*> GetErrorStr2 { get; }

        public delegate* unmanaged<IntPtr, int> Destroy { get; }

        private IntPtr Export(IntPtr library, string name)
        {
            if (NativeLibrary.TryGetExport(library, name, out var address))
            {
                return address;
            }
            Missing ??= name;
            return IntPtr.Zero;
        }
    }
}
