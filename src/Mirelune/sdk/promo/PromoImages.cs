using System.Diagnostics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;
using Mirelune.Engine.Threading;
using Mirelune.Engine.UI;

namespace Mirelune.Sdk;

/// <summary>
/// Loads a cached banner or icon file into a texture, as the widgets show it. The file is read
/// and its header checked at once; the decoding runs off the frame thread, within a pixel, scan
/// and time budget, while the texture shows a 2 by 2 placeholder that becomes the picture in the
/// frame it is ready. A picture over a budget keeps the placeholder, with the reason in the log.
/// </summary>
internal static class PromoImages
{
    // Two pictures decode at a time: a screen of icons fills quickly, and never takes every pool thread.
    private static readonly SemaphoreSlim Decoders = new(2);

    /// <summary>
    /// Reads the file (a failure to read, or anything but a regular file within the image budget,
    /// throws) and gives the texture that will show it at most as large as <paramref name="place"/>
    /// draws it.
    /// </summary>
    public static Texture Load(string path, RectTransform? place, AppBudgets budgets, MainThreadQueue mainThread)
    {
        if (!FolderFiles.TryReadAll(path, budgets.PromoImageBytes, out var bytes, out var problem))
        {
            throw new IOException(problem ?? $"there is no file '{path}'");
        }
        var drawn = place?.WorldRect.Size ?? EngineRuntime.ReferenceCanvas;
        var options = budgets.PromoImageDecode((int)MathF.Ceiling(drawn.X), (int)MathF.Ceiling(drawn.Y));
        var texture = new Texture(2, 2) { WrapMode = WrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        if (Refusal(bytes, options, budgets) is { } refusal)
        {
            Log.Warning($"The promotion picture '{path}' is not shown: {refusal}.");
            return texture;
        }
        _ = DecodeAsync(path, bytes, options, budgets, texture, mainThread);
        return texture;
    }

    /// <summary>Why the picture is not decoded at all, from what its header and markers say; null when it may be.</summary>
    private static string? Refusal(byte[] bytes, ImageDecodeOptions options, AppBudgets budgets)
    {
        if (ImageDecoder.ReadHeader(bytes, out var error) is not { } header)
        {
            return error;
        }
        if (options.Refusal(header) is { } tooLarge)
        {
            return tooLarge + " for the place it is drawn in";
        }
        return header.Format == ImageFormat.Jpeg && JpegScans.Count(bytes) is var scans && scans > budgets.PromoImageScans
            ? $"the JPEG file has {scans:N0} scans, more than the {budgets.PromoImageScans:N0} allowed"
            : null;
    }

    private static async Task DecodeAsync(string path, byte[] bytes, ImageDecodeOptions options, AppBudgets budgets, Texture placeholder, MainThreadQueue mainThread)
    {
        var budget = budgets.PromoImageDecodeTime;
        await Decoders.WaitAsync().ConfigureAwait(false);
        Texture? decoded;
        string? error;
        TimeSpan took;
        try
        {
            var started = Stopwatch.GetTimestamp();
            decoded = Texture.TryDecode(bytes, options, out error);
            took = Stopwatch.GetElapsedTime(started);
        }
        finally
        {
            Decoders.Release();
        }
        mainThread.Post(() =>
        {
            if (took > budget)
            {
                Log.Warning($"The promotion picture '{path}' took {took.TotalSeconds:N1} s to decode, longer than the {budget.TotalSeconds:N0} s allowed; it is not shown.");
            }
            else if (decoded is null)
            {
                Log.Warning($"The promotion picture '{path}' is not shown: {error}.");
            }
            else
            {
                placeholder.TakePixelsOf(decoded);
                // Cached media files are never rewritten: the picture is decoded from its file again
                // when it is wanted after its pixels left memory.
                placeholder.SetPixelSource(() => FolderFiles.TryReadAll(path, budgets.PromoImageBytes, out var again, out _)
                    ? Texture.TryDecode(again, options, out _)
                    : null);
            }
        });
    }
}
