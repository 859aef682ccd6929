using System.Buffers.Binary;

namespace Mirelune.Scene;

/// <summary>
/// The program file's icon on Windows (Mirelune.ico, which the build puts into Mirelune.exe): the
/// logo the window shows, drawn at each size Explorer and the task bar ask for and stored as PNG
/// pictures in one icon file. The file is kept in the repository, since the build cannot run the
/// app's code to draw it; a test says when it no longer matches the logo.
/// </summary>
internal static class AppIconFile
{
    public const string FileName = "Mirelune.ico";

    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The icon file's bytes: a header, one directory entry per size, then the pictures.</summary>
    public static byte[] Build()
    {
        var pictures = Sizes.Select(size => AppLogo.Draw(size).EncodeToPng()).ToArray();
        const int HeaderBytes = 6;
        const int EntryBytes = 16;
        var file = new byte[HeaderBytes + (EntryBytes * pictures.Length) + pictures.Sum(p => p.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Length);
        var offset = HeaderBytes + (EntryBytes * pictures.Length);
        for (var i = 0; i < pictures.Length; i++)
        {
            var entry = span[(HeaderBytes + (EntryBytes * i))..];
            // A side of 256 is written as 0: the field is one byte.
            entry[0] = (byte)(Sizes[i] & 0xFF);
            entry[1] = (byte)(Sizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pictures[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            pictures[i].CopyTo(span[offset..]);
            offset += pictures[i].Length;
        }
        return file;
    }
}
