using System.Buffers.Binary;
using System.IO.Hashing;
using Mirelune.Engine.Net;

namespace Mirelune.Packs;

/// <summary>
/// The stored entries of a zip archive followed through their local headers while the body
/// streams to disk: where each one's bytes lie and their CRC-32, so the check of the finished
/// archive (<see cref="PackArchive"/>, driven by its directory as ever) need not read them again.
/// A deflated entry is stepped over and expanded by that check from the file. Following stops
/// at the first thing one pass cannot vouch for (bytes that are no local header, sizes written
/// only after the entry's bytes or in a zip64 field, a stored entry whose two sizes differ,
/// more entries than a pack may hold), and the check reads the rest from the file.
/// </summary>
internal sealed class StreamedZipEntries(AppBudgets budgets) : IStreamedBodyCheck
{
    private const uint LocalSignature = 0x04034b50;
    private const int LocalLength = 30;
    private const ushort SizesAfterBytes = 1 << 3;
    private const uint Zip64Size = 0xFFFFFFFF;

    private readonly byte[] header = new byte[LocalLength];
    private readonly Dictionary<long, (long DataAt, long Length, uint Crc32)> seen = [];
    private readonly Crc32 crc = new();
    private Phase phase = Phase.Header;
    private long position;
    private int headerFilled;
    private long entryAt;
    private long dataAt;
    private long dataLength;
    private long left;
    private bool stored;

    private enum Phase
    {
        Header,
        NameAndExtra,
        Bytes,
        Stopped,
    }

    public void Take(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0 && phase != Phase.Stopped)
        {
            int taken;
            switch (phase)
            {
                case Phase.Header:
                    taken = Math.Min(LocalLength - headerFilled, bytes.Length);
                    bytes[..taken].CopyTo(header.AsSpan(headerFilled));
                    headerFilled += taken;
                    position += taken;
                    if (headerFilled == LocalLength)
                    {
                        ReadHeader();
                    }
                    break;
                case Phase.NameAndExtra:
                    taken = (int)Math.Min(left, bytes.Length);
                    left -= taken;
                    position += taken;
                    if (left == 0)
                    {
                        StartBytes();
                    }
                    break;
                default:
                    taken = (int)Math.Min(left, bytes.Length);
                    if (stored)
                    {
                        crc.Append(bytes[..taken]);
                    }
                    left -= taken;
                    position += taken;
                    if (left == 0)
                    {
                        EndEntry();
                    }
                    break;
            }
            bytes = bytes[taken..];
        }
    }

    public string? Refusal(string path) => PackArchive.Refusal(path, budgets, this);

    /// <summary>The CRC-32 of a stored entry whose local header lies at <paramref name="localHeader"/>, when its <paramref name="length"/> bytes from <paramref name="at"/> streamed by whole; otherwise null.</summary>
    public uint? Crc32Of(long localHeader, long at, long length) =>
        seen.TryGetValue(localHeader, out var entry) && entry.DataAt == at && entry.Length == length ? entry.Crc32 : null;

    private void ReadHeader()
    {
        var h = header.AsSpan();
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        var compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[18..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != LocalSignature || (flags & SizesAfterBytes) != 0
            || compressed == Zip64Size || size == Zip64Size || method is not (0 or 8) || (method == 0 && compressed != size)
            || seen.Count >= budgets.PackEntries)
        {
            phase = Phase.Stopped;
            return;
        }
        entryAt = position - LocalLength;
        stored = method == 0;
        dataAt = entryAt + LocalLength + BinaryPrimitives.ReadUInt16LittleEndian(h[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        left = dataAt - position;
        dataLength = compressed;
        phase = Phase.NameAndExtra;
        if (left == 0)
        {
            StartBytes();
        }
    }

    private void StartBytes()
    {
        crc.Reset();
        left = dataLength;
        phase = Phase.Bytes;
        if (left == 0)
        {
            EndEntry();
        }
    }

    private void EndEntry()
    {
        if (stored)
        {
            seen[entryAt] = (dataAt, dataLength, crc.GetCurrentHashAsUInt32());
        }
        headerFilled = 0;
        phase = Phase.Header;
    }
}
