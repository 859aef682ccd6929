using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Mirelune.Engine.Net;

namespace Mirelune.Packs;

/// <summary>
/// The entries of a zip archive followed through their local headers while the body streams to
/// disk: where each one's bytes lie, what they expand to (a deflated entry is expanded as its
/// bytes arrive, never past its stated size and one byte) and the CRC-32 of that, so the check
/// of the finished archive (<see cref="PackArchive"/>, driven by its directory as ever) need not
/// read them again. Following stops at the first thing one pass cannot vouch for (bytes that are
/// no local header, sizes written only after the entry's bytes or in a zip64 field, a stored
/// entry whose two sizes differ, more entries or expanded bytes than a pack may hold), and the
/// check reads the rest from the file; so does an entry whose deflated bytes are damaged.
/// </summary>
internal sealed class StreamedZipEntries(AppBudgets budgets) : IStreamedBodyCheck
{
    private const uint LocalSignature = 0x04034b50;
    private const int LocalLength = 30;
    private const ushort SizesAfterBytes = 1 << 3;
    private const uint Zip64Size = 0xFFFFFFFF;
    private const int ExpandBuffer = 64 * 1024;

    private readonly byte[] header = new byte[LocalLength];
    private readonly Dictionary<long, Seen> seen = [];
    private readonly Crc32 crc = new();
    private readonly Feed feed = new();
    private byte[]? expandBuffer;
    private DeflateStream? inflater;
    private Phase phase = Phase.Header;
    private long position;
    private int headerFilled;
    private long entryAt;
    private long dataAt;
    private long dataLength;
    private long statedSize;
    private long expanded;
    private long expandedInAll;
    private bool damaged;
    private long left;

    private enum Phase
    {
        Header,
        NameAndExtra,
        Bytes,
        Stopped,
    }

    public void Take(ReadOnlyMemory<byte> bytes)
    {
        while (bytes.Length > 0 && phase != Phase.Stopped)
        {
            int taken;
            switch (phase)
            {
                case Phase.Header:
                    taken = Math.Min(LocalLength - headerFilled, bytes.Length);
                    bytes.Span[..taken].CopyTo(header.AsSpan(headerFilled));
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
                    Expand(bytes[..taken]);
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

    /// <summary>
    /// What the entry whose local header lies at <paramref name="localHeader"/> expanded to as it
    /// streamed (at most <paramref name="size"/> and one byte), and the CRC-32 of that, when its
    /// <paramref name="length"/> bytes from <paramref name="at"/> streamed whole with that
    /// <paramref name="method"/> and stated size; otherwise null, and the entry is read from the file.
    /// </summary>
    public (long Expanded, uint Crc32)? Find(long localHeader, long at, long length, ushort method, long size) =>
        seen.TryGetValue(localHeader, out var entry) && entry.DataAt == at && entry.Length == length && entry.Method == method && entry.Size == size
            ? (entry.Expanded, entry.Crc32)
            : null;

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
            Stop();
            return;
        }
        entryAt = position - LocalLength;
        dataAt = entryAt + LocalLength + BinaryPrimitives.ReadUInt16LittleEndian(h[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        left = dataAt - position;
        dataLength = compressed;
        statedSize = size;
        phase = Phase.NameAndExtra;
        if (method == 8)
        {
            inflater?.Dispose();
            feed.Rest = ReadOnlyMemory<byte>.Empty;
            inflater = new DeflateStream(feed, CompressionMode.Decompress, leaveOpen: true);
        }
        else
        {
            inflater?.Dispose();
            inflater = null;
        }
        if (left == 0)
        {
            StartBytes();
        }
    }

    private void StartBytes()
    {
        crc.Reset();
        expanded = 0;
        damaged = false;
        left = dataLength;
        phase = Phase.Bytes;
        if (left == 0)
        {
            EndEntry();
        }
    }

    /// <summary>Sums the next bytes of the entry, expanding deflated ones only as far as its stated size and one byte.</summary>
    private void Expand(ReadOnlyMemory<byte> bytes)
    {
        if (inflater is null)
        {
            crc.Append(bytes.Span);
            expanded += bytes.Length;
            return;
        }
        if (damaged || expanded > statedSize)
        {
            return;
        }
        feed.Rest = bytes;
        expandBuffer ??= new byte[ExpandBuffer];
        try
        {
            int read;
            while (expanded <= statedSize && (read = inflater.Read(expandBuffer, 0, (int)Math.Min(expandBuffer.Length, statedSize + 1 - expanded))) > 0)
            {
                crc.Append(expandBuffer.AsSpan(0, read));
                expanded += read;
                expandedInAll += read;
                if (expandedInAll > budgets.PackExpandedBytes)
                {
                    Stop();
                    return;
                }
            }
        }
        catch (InvalidDataException)
        {
            // The check reads it from the file and says how it is damaged.
            damaged = true;
        }
        feed.Rest = ReadOnlyMemory<byte>.Empty;
    }

    private void EndEntry()
    {
        if (!damaged)
        {
            seen[entryAt] = new Seen(dataAt, dataLength, inflater is null ? (ushort)0 : (ushort)8, statedSize, expanded, crc.GetCurrentHashAsUInt32());
        }
        inflater?.Dispose();
        inflater = null;
        headerFilled = 0;
        phase = Phase.Header;
    }

    private void Stop()
    {
        inflater?.Dispose();
        inflater = null;
        phase = Phase.Stopped;
    }

    public void Dispose()
    {
        inflater?.Dispose();
        feed.Dispose();
    }

    private readonly record struct Seen(long DataAt, long Length, ushort Method, long Size, long Expanded, uint Crc32);

    /// <summary>The deflated bytes of the chunk at hand, as the inflater asks for them; none once they are taken, until the next chunk.</summary>
    private sealed class Feed : Stream
    {
        public ReadOnlyMemory<byte> Rest { get; set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var taken = Math.Min(buffer.Length, Rest.Length);
            Rest.Span[..taken].CopyTo(buffer);
            Rest = Rest[taken..];
            return taken;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
