using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Mirelune.Packs;

/// <summary>
/// Every pack the game opens (world, add-on, resource pack) is a zip archive. A host that answers
/// with something else (a captive portal's login page, a misconfigured server's error page, both
/// sent with status 200), an archive with no entries, or one whose entries do not expand to what
/// its directory says, must not replace a good pack. The check streams the directory and every
/// entry once, within budgets of entries, expanded bytes and time, so a valid archive built to
/// expand without end costs a refusal, never the memory.
/// </summary>
internal static class PackArchive
{
    private const int PreviewLength = 40;
    private const uint LocalSignature = 0x04034b50;
    private const int LocalLength = 30;
    private const int ReadBuffer = 1024 * 1024;

    /// <summary>
    /// Why the file at <paramref name="path"/> is not a whole, readable zip archive within
    /// <paramref name="budgets"/>, or null when it is one. The entries that
    /// <paramref name="streamed"/> expanded and summed while the file was written are not read again.
    /// </summary>
    public static string? Refusal(string path, AppBudgets budgets, StreamedZipEntries? streamed = null)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.RandomAccess);
            if (ZipDirectory.FindEnd(file, out var problem) is not var (count, offset, size))
            {
                return NotZip(path, problem!);
            }
            if (count == 0)
            {
                return "the archive holds no entries, so it is no pack.";
            }
            if (count > budgets.PackEntries)
            {
                return $"the archive lists {count:N0} entries, more than the {budgets.PackEntries:N0} a pack may hold.";
            }
            // The directory is read apart from the entries' bytes, so each keeps its own position.
            using var directory = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            return CheckEntries(file, directory, count, offset, size, budgets, streamed);
        }
        catch (InvalidDataException ex)
        {
            return NotZip(path, ex.Message);
        }
        catch (EndOfStreamException)
        {
            return NotZip(path, "it ends inside a record.");
        }
    }

    private static string? CheckEntries(FileStream file, FileStream directory, long count, long directoryAt, long directorySize, AppBudgets budgets, StreamedZipEntries? streamed)
    {
        var clock = Stopwatch.StartNew();
        // Made when the first entry must be read from the file; one that streamed needs none.
        byte[]? buffer = null;
        var header = new byte[LocalLength];
        var crc = new Crc32();
        long expanded = 0;
        long index = 0;
        foreach (var entry in ZipDirectory.Entries(directory, count, directoryAt, directorySize))
        {
            index++;
            expanded += entry.Size;
            if (expanded > budgets.PackExpandedBytes || entry.Size < 0)
            {
                return $"its entries expand to more than the {budgets.PackExpandedBytes:N0} bytes a pack may take.";
            }
            if (entry.Encrypted)
            {
                return $"{Name(index)} is encrypted, which the game cannot read.";
            }
            if (entry.Method is not (0 or 8))
            {
                return $"{Name(index)} is compressed with method {entry.Method}, which the game cannot read.";
            }
            if (entry.LocalHeader < 0 || entry.LocalHeader > directoryAt - LocalLength)
            {
                return $"{Name(index)} is damaged: its local header is not where the directory says.";
            }
            file.Position = entry.LocalHeader;
            if (file.Read(header) != LocalLength || BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalSignature)
            {
                return $"{Name(index)} is damaged: its local header is not where the directory says.";
            }
            var dataAt = entry.LocalHeader + LocalLength + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
            if (entry.CompressedSize < 0 || dataAt > directoryAt - entry.CompressedSize || (entry.Method == 0 && entry.CompressedSize != entry.Size))
            {
                return $"{Name(index)} is damaged: its bytes do not lie where the directory says.";
            }
            long came = 0;
            uint sum;
            if (streamed?.Find(entry.LocalHeader, dataAt, entry.CompressedSize, entry.Method, entry.Size) is { } seen)
            {
                // Expanded and summed while it streamed to disk: not read again.
                (came, sum) = seen;
            }
            else
            {
                using var stored = new ZipWindow(file, dataAt, entry.CompressedSize);
                using var data = entry.Method == 8 ? new DeflateStream(stored, CompressionMode.Decompress) : (Stream)stored;
                crc.Reset();
                buffer ??= new byte[ReadBuffer];
                int read;
                // One byte past the stated size is enough to know the entry lies about it.
                while (came <= entry.Size && (read = data.Read(buffer, 0, (int)Math.Min(buffer.Length, entry.Size + 1 - came))) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                    came += read;
                    if (clock.Elapsed > budgets.PackCheckTime)
                    {
                        return $"checking its entries took longer than {budgets.PackCheckTime.TotalSeconds:N0} s.";
                    }
                }
                sum = crc.GetCurrentHashAsUInt32();
            }
            if (came != entry.Size)
            {
                var expandedTo = came > entry.Size ? $"more than {entry.Size:N0}" : $"{came:N0}";
                return $"{Name(index)} is damaged: it expands to {expandedTo} bytes where the directory says {entry.Size:N0}.";
            }
            if (sum != entry.Crc32)
            {
                return $"{Name(index)} is damaged: its CRC-32 is {sum:x8} where the directory says {entry.Crc32:x8}.";
            }
        }
        return null;

        // Made only for a refusal: the walk itself allocates nothing per entry it can avoid.
        string Name(long at) => $"entry {at:N0} of {count:N0}";
    }

    private static string NotZip(string path, string problem) => $"the body is not a zip archive ({problem} It begins \"{Preview(path)}\".)";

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
