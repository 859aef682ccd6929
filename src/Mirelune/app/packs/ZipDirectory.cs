using System.Buffers.Binary;

namespace Mirelune.Packs;

/// <summary>One file of a zip archive as its central directory describes it.</summary>
internal readonly record struct ZipEntry(long LocalHeader, long CompressedSize, long Size, uint Crc32, ushort Method, bool Encrypted);

/// <summary>
/// A zip archive's central directory, read record by record from the file: its end record says
/// how many entries there are and where they lie, and that count is checked against a budget
/// before a single entry is read, so a directory of millions of empty entries costs nothing.
/// </summary>
internal static class ZipDirectory
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint EntrySignature = 0x02014b50;
    private const int EndLength = 22;
    private const int EntryLength = 46;
    private const int MaxCommentLength = 0xFFFF;
    private const string SplitArchive = "it is split over several disks, which the game cannot read.";

    /// <summary>Where the directory lies and how many entries it holds, or why it cannot be found.</summary>
    public static (long Count, long Offset, long Size)? FindEnd(Stream file, out string? problem)
    {
        var length = file.Length;
        var tailLength = (int)Math.Min(length, EndLength + MaxCommentLength);
        var tail = new byte[tailLength];
        file.Position = length - tailLength;
        file.ReadExactly(tail);
        for (var at = tailLength - EndLength; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at)) != EndSignature
                || at + EndLength + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 20)) != tailLength)
            {
                continue;
            }
            var end = tail.AsSpan(at);
            if (BinaryPrimitives.ReadUInt16LittleEndian(end[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(end[6..]) != 0
                || BinaryPrimitives.ReadUInt16LittleEndian(end[8..]) != BinaryPrimitives.ReadUInt16LittleEndian(end[10..]))
            {
                problem = SplitArchive;
                return null;
            }
            long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
            var endAt = length - tailLength + at;
            if (count == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF)
            {
                return FindZip64End(file, endAt, out problem);
            }
            return Checked(count, offset, size, endAt, out problem);
        }
        problem = "no end of central directory record was found.";
        return null;
    }

    /// <summary>
    /// The entries, read one record at a time; throws <see cref="InvalidDataException"/> at a
    /// record that is not one, or a directory that does not end where its end record says.
    /// </summary>
    public static IEnumerable<ZipEntry> Entries(Stream file, long count, long offset, long size)
    {
        file.Position = offset;
        var buffered = new BufferedStream(file, 64 * 1024);
        var record = new byte[EntryLength];
        // Grown to the longest name, extra field and comment met: most are a few dozen bytes, and
        // a large buffer made up front can cost a collection at the end of a download.
        var variable = new byte[1024];
        long read = 0;
        for (long i = 0; i < count; i++)
        {
            buffered.ReadExactly(record);
            var r = record.AsSpan();
            if (BinaryPrimitives.ReadUInt32LittleEndian(r) != EntrySignature)
            {
                throw new InvalidDataException($"entry {i + 1:N0} of the directory is damaged.");
            }
            if (BinaryPrimitives.ReadUInt16LittleEndian(r[34..]) != 0)
            {
                throw new InvalidDataException($"entry {i + 1:N0} lies on another disk: {SplitArchive}");
            }
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(r[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(r[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(r[16..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(r[20..]);
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(r[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(r[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(r[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(r[32..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(r[42..]);
            if (nameLength + extraLength + commentLength > variable.Length)
            {
                variable = new byte[nameLength + extraLength + commentLength];
            }
            var rest = variable.AsSpan(0, nameLength + extraLength + commentLength);
            buffered.ReadExactly(rest);
            ReadZip64Sizes(rest.Slice(nameLength, extraLength), ref uncompressed, ref compressed, ref local);
            read += EntryLength + rest.Length;
            if (read > size)
            {
                throw new InvalidDataException($"the directory runs past the {size:N0} bytes its end record gives it.");
            }
            yield return new ZipEntry(local, compressed, uncompressed, crc, method, (flags & 1) != 0);
        }
        if (read != size)
        {
            throw new InvalidDataException($"the directory holds {read:N0} bytes of entries where its end record says {size:N0}.");
        }
    }

    private static (long Count, long Offset, long Size)? FindZip64End(Stream file, long endAt, out string? problem)
    {
        const int LocatorLength = 20;
        const int Zip64EndLength = 56;
        problem = "its zip64 end record is damaged.";
        if (endAt < LocatorLength)
        {
            return null;
        }
        var locator = new byte[LocatorLength];
        file.Position = endAt - LocatorLength;
        file.ReadExactly(locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature)
        {
            return null;
        }
        var zip64At = BinaryPrimitives.ReadInt64LittleEndian(locator.AsSpan(8));
        if (zip64At < 0 || zip64At + Zip64EndLength > endAt - LocatorLength)
        {
            return null;
        }
        var end = new byte[Zip64EndLength];
        file.Position = zip64At;
        file.ReadExactly(end);
        if (BinaryPrimitives.ReadUInt32LittleEndian(end) != Zip64EndSignature)
        {
            return null;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator.AsSpan(4)) != 0 || BinaryPrimitives.ReadUInt32LittleEndian(locator.AsSpan(16)) > 1
            || BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(16)) != 0 || BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(20)) != 0
            || BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(24)) != BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(32)))
        {
            problem = SplitArchive;
            return null;
        }
        return Checked(
            BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(32)),
            BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(48)),
            BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(40)),
            zip64At,
            out problem);
    }

    private static (long Count, long Offset, long Size)? Checked(long count, long offset, long size, long endAt, out string? problem)
    {
        // Every entry takes at least a fixed record; a count the directory has no room for is a lie.
        if (count < 0 || offset < 0 || size < 0 || offset > endAt - size || count > size / EntryLength)
        {
            problem = $"its end record gives {count:N0} entries in {size:N0} bytes at byte {offset:N0}, which the file cannot hold.";
            return null;
        }
        problem = null;
        return (count, offset, size);
    }

    /// <summary>The zip64 extra field holds, in this order, the sizes and offset whose 32-bit fields are all ones.</summary>
    private static void ReadZip64Sizes(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long local)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (length > extra.Length - 4)
            {
                return;
            }
            var data = extra.Slice(4, length);
            if (id == 1)
            {
                if (uncompressed == 0xFFFFFFFF && data.Length >= 8)
                {
                    uncompressed = BinaryPrimitives.ReadInt64LittleEndian(data);
                    data = data[8..];
                }
                if (compressed == 0xFFFFFFFF && data.Length >= 8)
                {
                    compressed = BinaryPrimitives.ReadInt64LittleEndian(data);
                    data = data[8..];
                }
                if (local == 0xFFFFFFFF && data.Length >= 8)
                {
                    local = BinaryPrimitives.ReadInt64LittleEndian(data);
                }
                return;
            }
            extra = extra[(4 + length)..];
        }
    }
}
