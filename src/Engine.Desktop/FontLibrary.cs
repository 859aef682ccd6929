using Mirelune.Engine.Diagnostics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// TrueType fonts from the system (DejaVu Sans or Liberation Sans, regular and bold), rasterised
/// on first use at a few fixed pixel sizes; text is drawn from the nearest size at or above the
/// one it needs, so sizes that change every frame (a window being resized) load nothing new.
/// Without a system font it falls back to raylib's built-in one.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    private static readonly string[] RegularNames = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "segoeui.ttf"];
    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf"];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(bool Bold, int Size), Font> loaded = [];
    private bool resolved;
    private string? regularFile;
    private string? boldFile;

    private static readonly Lazy<(string? Regular, string? Bold)> SystemFonts = new(() =>
    {
        var files = IndexFonts(FontFolders().Where(Directory.Exists));
        var regular = FindFirst(files, RegularNames);
        return (regular, FindFirst(files, BoldNames) ?? regular);
    });

    /// <summary>The font file text is drawn with, or null for the built-in font.</summary>
    public string? RegularFile
    {
        get
        {
            Resolve();
            return regularFile;
        }
    }

    /// <summary>A font to draw text of that pixel height with, and the character spacing to use.</summary>
    public (Font Font, float Spacing) Get(bool bold, float pixelSize)
    {
        Resolve();
        var file = bold ? boldFile : regularFile;
        if (file is null)
        {
            return (Raylib.GetFontDefault(), MathF.Max(1f, pixelSize / 10f));
        }
        var size = SizeFor(pixelSize);
        if (!loaded.TryGetValue((bold, size), out var font))
        {
            font = FontPrefetch.Take(file, size) ?? FontPrefetch.Load(file, size, Codepoints);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Warning($"Font '{file}' could not be loaded; text uses raylib's built-in font.");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                FreeGlyphPictures(font);
            }
            loaded[(bold, size)] = font;
        }
        return (font, 0f);
    }

    /// <summary>
    /// Starts rasterising, on worker threads, the fonts that texts of these weights and pixel
    /// heights will be drawn with; the first draw that needs one then only uploads it.
    /// </summary>
    public static void Prefetch(IEnumerable<(bool Bold, float PixelSize)> texts)
    {
        var (regular, bold) = SystemFonts.Value;
        var fonts = texts
            .Select(t => (File: (t.Bold ? bold : regular)!, Size: SizeFor(t.PixelSize)))
            .Where(f => f.File is not null);
        FontPrefetch.Start(fonts, Codepoints);
    }

    /// <summary>
    /// Text is drawn and measured from the atlas and each glyph's box and advance; the picture of
    /// every glyph that raylib's loader keeps beside them (megabytes for the large sizes) is never
    /// read again, so it goes. Unloading the font later frees nothing twice: it skips empty pictures.
    /// </summary>
    private static unsafe void FreeGlyphPictures(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static int SizeFor(float pixelSize)
    {
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                return s;
            }
        }
        return Sizes[^1];
    }

    public void Dispose()
    {
        FontPrefetch.DiscardAll();
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in loaded.Values)
        {
            if (font.Texture.Id != builtIn)
            {
                Raylib.UnloadFont(font);
            }
        }
        loaded.Clear();
    }

    /// <summary>Looks for the system's fonts when the first text is drawn, not at start.</summary>
    private void Resolve()
    {
        if (resolved)
        {
            return;
        }
        resolved = true;
        (regularFile, boldFile) = SystemFonts.Value;
        if (regularFile is null)
        {
            Log.Warning("No TrueType font found (looked for DejaVu Sans and Liberation Sans); text uses raylib's built-in font.");
        }
    }

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts/Supplemental";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return windows;
        }
    }

    private static string? FindFirst(Dictionary<string, string> files, string[] names)
    {
        foreach (var name in names)
        {
            if (files.TryGetValue(name, out var path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>Every TrueType file under the folders, by file name (the first folder wins).</summary>
    private static Dictionary<string, string> IndexFonts(IEnumerable<string> folders)
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var folder in folders)
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", options))
                {
                    files.TryAdd(Path.GetFileName(file), file);
                }
            }
            catch (IOException)
            {
                // A folder that cannot be listed has no font for us.
            }
            catch (UnauthorizedAccessException)
            {
                // Likewise.
            }
        }
        return files;
    }

    /// <summary>Printable ASCII, Latin-1, and the punctuation, arrows and stars that app texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 383; c++)
        {
            list.Add(c); // Latin-1 Supplement and Latin Extended-A
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2665]);
        return [.. list];
    }
}
