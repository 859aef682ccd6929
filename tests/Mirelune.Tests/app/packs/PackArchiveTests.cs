/*
 * Builds small zip archives in memory, damages chosen bytes of them and checks the reason
 * PackArchive gives for refusing each. Build maps a case name from Archives to bytes, using Zip
 * for well-formed archives and EndRecord for a bare end record, and patches header fields at the
 * offsets the zip format fixes. Each body is judged twice, by PackArchive from the finished file
 * and by StreamedZipEntries from the pieces it was fed, and both must agree. A separate test
 * builds only the tail of a huge zip64 archive to show that the entry count alone is enough to
 * refuse it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Mirelune.Packs;

namespace Mirelune.Tests.App.Packs;

/// <summary>
/// The check a downloaded body passes before it may replace a pack: real files in a temporary
/// folder, valid archives built to cost too much and damaged ones, each with the reason it gives.
/// </summary>
public sealed class PackArchiveTests : IDisposable
{
    /// <summary>
    /// The fixed part of a zip local file header, before the entry's name and data.
    /// </summary>
    private const int LocalLength = 30;

    /// <summary>
    /// Limits low enough for small test archives to exceed: 5,000 entries against 1,000, and 2 MiB
    /// of zeros against 1 MiB.
    /// </summary>
    private static readonly AppBudgets Small = AppBudgets.Default with { PackEntries = 1000, PackExpandedBytes = 1024 * 1024 };

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one works in a folder of its
    /// own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pack-archive-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first value is both the case's title and the key Build switches on, so the two must be
    /// changed together.
    /// </summary>
    public static TheoryData<string, string?> Archives => new()
    {
        // the archive, the start of the refusal (null: it is a pack)
        { "two entries, stored and deflated", null },
        { "no entries (22 bytes)", "the archive holds no entries" },
        { "5,000 empty entries", "the archive lists 5,000 entries, more than the 1,000 a pack may hold." },
        { "a directory with more entries than its end record counts", "the body is not a zip archive (the directory holds" },
        { "a stored entry with a changed byte", "entry 1 of 2 is damaged: its CRC-32 is" },
        { "an entry that expands past its stated size", "entry 2 of 2 is damaged: it expands to more than 1,000 bytes" },
        { "entries that expand past the budget", "its entries expand to more than the 1,048,576 bytes" },
        { "an entry whose bytes lie past the directory", "entry 1 of 2 is damaged: its bytes do not lie where the directory says." },
        { "an error page", "the body is not a zip archive (no end of central directory record was found. It begins \"<html>" },
        { "a stored entry whose local header gives another size", null },
        { "a stored entry with a changed byte in the middle of the body", "entry 2 of 3 is damaged: its CRC-32 is" },
        { "a deflated entry with a changed byte", "the body is not a zip archive (" },
    };

    [Theory]
    [MemberData(nameof(Archives))]
    public void A_body_is_a_pack_only_when_every_entry_expands_to_what_the_directory_says(string archive, string? refusal)
    {
        var path = Path.Combine(folder, "pack.zip");
        File.WriteAllBytes(path, Build(archive));

        // The same verdict from the file alone and from the bytes as they streamed to it, fed in
        // pieces that cut headers and entries anywhere.
        using var streamed = new StreamedZipEntries(Small);
        // Seven does not divide the 30-byte local header or the 46-byte directory header, so the
        // pieces drift across their borders. Math.Min shortens the last piece to what is left.
        var bytes = File.ReadAllBytes(path);
        for (var at = 0; at < bytes.Length; at += 7)
        {
            streamed.Take(bytes.AsMemory(at, Math.Min(7, bytes.Length - at)));
        }
        foreach (var found in new[] { PackArchive.Refusal(path, Small), streamed.Refusal(path) })
        {
            if (refusal is null)
            {
                Assert.Null(found);
            }
            else
            {
                Assert.NotNull(found);
                // Only the beginning is compared, since some reasons go on with values such as the
                // computed CRC-32.
                Assert.StartsWith(refusal, found, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// An end record that lists four million entries (in a sparse file large enough to hold
    /// them) is refused from that record alone: none of them is read or kept.
    /// </summary>
    [Fact]
    public void Millions_of_listed_entries_are_refused_from_the_count_without_reading_them()
    {
        const long Entries = 4_000_000;
        var path = Path.Combine(folder, "millions.zip");
        using (var file = new FileStream(path, FileMode.Create))
        {
            // Sparse: the directory's room costs no disk.
            file.SetLength(Entries * 46);
            file.Position = Entries * 46;
            // The directory takes 4,000,000 x 46 = 184,000,000 bytes, 46 being the smallest
            // directory header, so the count is plausible for the file's size and cannot be
            // refused on that ground.
            file.Write(Zip64Tail(Entries * 46, Entries));
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = PackArchive.Refusal(path, AppBudgets.Default);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("the archive lists 4,000,000 entries, more than the 100,000 a pack may hold.", found);
        // 16 MiB is about 4 bytes per listed entry, less than one 64-bit reference each, so a
        // check that kept anything for every entry would exceed it.
        Assert.InRange(allocated, 0, 16 * 1024 * 1024);
    }

    /// <summary>
    /// A name that matches no case falls through to the end and returns the undamaged two-entry
    /// archive. The valid case relies on that, but a misspelt name would do the same.
    /// </summary>
    private static byte[] Build(string archive)
    {
        switch (archive)
        {
            case "no entries (22 bytes)":
                // An end record alone is a complete, empty zip archive, which is why it is refused
                // for having no entries and not as a broken file.
                return EndRecord(0, 0, 0);
            case "5,000 empty entries":
                return Zip(Enumerable.Range(0, 5000).Select(i => ($"e{i}", Array.Empty<byte>(), CompressionLevel.NoCompression)));
            case "an error page":
                return Encoding.ASCII.GetBytes("<html><body>Please log in</body></html>");
            case "entries that expand past the budget":
                return Zip([("big", new byte[2 * 1024 * 1024], CompressionLevel.Optimal)]);
        }
        if (archive == "a stored entry with a changed byte in the middle of the body")
        {
            var middle = Zip([("a.txt", new byte[300], CompressionLevel.Optimal), ("b.bin", new byte[200_000], CompressionLevel.NoCompression), ("c.txt", new byte[300], CompressionLevel.Optimal)]);
            // The 200,000 stored bytes of b.bin dwarf the two small neighbours, so the middle of
            // the archive lies inside its data. Flipping one bit there leaves the structure whole
            // and breaks only the checksum.
            middle[middle.Length / 2] ^= 0x01;
            return middle;
        }
        var bytes = Zip([("a.txt", Encoding.ASCII.GetBytes("stored bytes"), CompressionLevel.NoCompression), ("b.bin", new byte[100_000], CompressionLevel.Optimal)]);
        // ZipArchive writes no archive comment here, so the end record is exactly the last 22
        // bytes; the directory's offset is stored at byte 16 of it.
        var end = bytes.Length - 22;
        var directory = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        // The second directory entry follows the first one's 46 fixed bytes, name, extra field and
        // comment, whose lengths are at bytes 28, 30 and 32. With the name a.txt and no extra
        // field or comment, that is directory + 51.
        var second = directory + 46 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(directory + 28))
            + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(directory + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(directory + 32));
        switch (archive)
        {
            case "a directory with more entries than its end record counts":
                // Bytes 8 and 10 hold the entry count for this disk and in total; both now say 1
                // while the directory still lists 2.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + 8), 1);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + 10), 1);
                break;
            case "a stored entry with a changed byte":
                // The first data byte of a.txt, just after its header and name.
                bytes[30 + "a.txt".Length] ^= 0xFF;
                break;
            case "a deflated entry with a changed byte":
                // Two headers, both names and the 12 stored bytes add up to 60 + 5 + 12 + 5 = 82,
                // where b.bin's deflated data begins; the changed byte is the third of it, at 84.
                bytes[(2 * LocalLength) + "a.txt".Length + "stored bytes".Length + "b.bin".Length + 2] ^= 0x10;
                break;
            case "a stored entry whose local header gives another size":
                // The directory's sizes are the ones that count; a pass over the local headers
                // that followed these would lose its way in the bytes after.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(18), 3);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), 3);
                break;
            case "an entry that expands past its stated size":
                // Byte 24 of a directory entry is the expanded size. b.bin really expands to
                // 100,000 bytes, so it overruns the 1,000 stated here.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(second + 24), 1000);
                break;
            case "an entry whose bytes lie past the directory":
                // Compressed and expanded size are raised together, so the stored entry stays
                // consistent in itself and only its reach past the directory is wrong.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(directory + 20), 1_000_000);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(directory + 24), 1_000_000);
                break;
        }
        return bytes;
    }

    private static byte[] Zip(IEnumerable<(string Name, byte[] Bytes, CompressionLevel Level)> entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // ToArray; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes, level) in entries)
            {
                // In Create mode only one entry can be open for writing at a time, so each stream
                // is closed before the next entry is made.
                using var stream = zip.CreateEntry(name, level).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    private static byte[] EndRecord(ushort count, uint directorySize, uint directoryOffset)
    {
        // Offsets 4 and 6, the disk numbers, and 20, the comment length, stay zero: one disk and
        // no comment.
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), directorySize);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), directoryOffset);
        return end;
    }

    /// <summary>What follows a directory of <paramref name="directoryLength"/> bytes at byte 0: a zip64 end record, its locator and an end record that points to them.</summary>
    private static byte[] Zip64Tail(long directoryLength, long count)
    {
        var zip64 = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(zip64, 0x06064b50);
        // The size field leaves out the signature and itself, so a 56-byte record states 44. The
        // directory offset at byte 48 stays zero, as the directory starts the file.
        BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(4), 44);
        BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(24), count);
        BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(32), count);
        BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(40), directoryLength);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), directoryLength);
        // All-ones values in the plain end record tell a reader to take count, size and offset
        // from the zip64 record instead.
        return [.. zip64, .. locator, .. EndRecord(0xFFFF, 0xFFFFFFFF, 0xFFFFFFFF)];
    }
}
