using System.IO.Compression;
using System.Text;

namespace Mirelune.Packs;

/// <summary>
/// Every pack the game opens (world, add-on, resource pack) is a zip archive. A host that answers
/// with something else (a captive portal's login page, a misconfigured server's error page, both
/// sent with status 200) must not replace a good pack.
/// </summary>
internal static class PackArchive
{
    private const int PreviewLength = 40;

    /// <summary>Why the file at <paramref name="path"/> is not a readable zip archive, or null when it is one.</summary>
    public static string? Refusal(string path)
    {
        try
        {
            // Opening reads the central directory at the end, so a cut or padded body fails here too.
            using var archive = ZipFile.OpenRead(path);
            _ = archive.Entries.Count;
            return null;
        }
        catch (InvalidDataException ex)
        {
            return $"the body is not a zip archive ({ex.Message} It begins \"{Preview(path)}\".)";
        }
    }

    /// <summary>The body's first characters, printable ones only, so an HTML page is recognisable in the log.</summary>
    private static string Preview(string path)
    {
        var head = new byte[PreviewLength];
        int read;
        using (var file = File.OpenRead(path))
        {
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        var text = new StringBuilder(read);
        foreach (var b in head.AsSpan(0, read))
        {
            text.Append(b is >= 0x20 and < 0x7F ? (char)b : '.');
        }
        return text.ToString();
    }
}
