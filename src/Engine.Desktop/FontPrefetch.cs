using System.Collections.Concurrent;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Rasterises fonts on worker threads before they are drawn: the glyphs and the atlas picture
/// are CPU work that raylib does without a GL context, so only the atlas upload is left for the
/// main thread. The window host asks for the fonts of the first frame's texts while the window
/// opens; <see cref="FontLibrary"/> takes what is ready and has anything else loaded at once.
/// Either way the atlas is a <see cref="CoverageAtlas"/>.
/// </summary>
internal static unsafe class FontPrefetch
{
    private static readonly ConcurrentDictionary<(string File, int Size), Prepared> Pending = new();

    /// <summary>Starts rasterising each of these fonts that is not started yet.</summary>
    public static void Start(IEnumerable<(string File, int Size)> fonts, int[] codepoints)
    {
        foreach (var key in fonts.Distinct())
        {
            var prepared = new Prepared();
            if (Pending.TryAdd(key, prepared))
            {
                ThreadPool.QueueUserWorkItem(_ => prepared.Run(key.File, key.Size, codepoints));
            }
        }
    }

    /// <summary>
    /// The font rasterised ahead and uploaded now (on the main thread), or null when none was
    /// asked for. Waits for one still under way: the main thread would do the same work itself.
    /// </summary>
    public static Font? Take(string file, int size)
    {
        if (!Pending.TryRemove((file, size), out var prepared))
        {
            return null;
        }
#pragma warning disable RS0030 // the frame needs this font now, and the main thread would otherwise rasterise it itself: waiting for the worker costs no more
        prepared.Done.Wait();
#pragma warning restore RS0030
        return Upload(prepared, size);
    }

    /// <summary>
    /// Rasterises and uploads the font now, on the main thread, as raylib's LoadFontEx would;
    /// a font with no texture when the file cannot be read as one.
    /// </summary>
    public static Font Load(string file, int size, int[] codepoints)
    {
        var prepared = new Prepared();
        prepared.Run(file, size, codepoints);
        return Upload(prepared, size) ?? default;
    }

    private static Font? Upload(Prepared prepared, int size)
    {
        prepared.Done.Dispose();
        if (prepared.Glyphs is null)
        {
            return null;
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = prepared.Count,
            GlyphPadding = Prepared.Padding,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Recs,
            Texture = CoverageAtlas.Upload(prepared.Atlas),
        };
        Raylib.UnloadImage(prepared.Atlas);
        return font;
    }

    /// <summary>Frees what was rasterised and never taken.</summary>
    public static void DiscardAll()
    {
        foreach (var key in Pending.Keys)
        {
            if (Pending.TryRemove(key, out var prepared))
            {
#pragma warning disable RS0030 // the worker writes the native memory freed here, so it must have finished first
                prepared.Done.Wait();
#pragma warning restore RS0030
                prepared.Done.Dispose();
                prepared.Free();
            }
        }
    }

    private sealed class Prepared
    {
        /// <summary>Pixels around each glyph in the atlas, as raylib's own font loading leaves.</summary>
        public const int Padding = 4;

        public ManualResetEventSlim Done { get; } = new();

        public GlyphInfo* Glyphs { get; private set; }

        public Rectangle* Recs { get; private set; }

        public Image Atlas { get; private set; }

        public int Count { get; private set; }

        public void Run(string file, int size, int[] codepoints)
        {
            try
            {
                var data = File.ReadAllBytes(file);
                fixed (byte* bytes = data)
                fixed (int* points = codepoints)
                {
                    var glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
                    if (glyphs is null)
                    {
                        return;
                    }
                    Rectangle* recs = null;
                    Atlas = CoverageAtlas.FromGreyAlpha(Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0));
                    Glyphs = glyphs;
                    Recs = recs;
                    Count = codepoints.Length;
                }
            }
            catch (IOException)
            {
                // Unreadable now: the library loads it itself, and says so if it cannot.
            }
            catch (UnauthorizedAccessException)
            {
                // Likewise.
            }
            finally
            {
                Done.Set();
            }
        }

        public void Free()
        {
            if (Glyphs is null)
            {
                return;
            }
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }
}
