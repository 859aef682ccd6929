using System.Buffers.Binary;
using System.Text;

namespace Mirelune.Engine.Video.Mp4;

/// <summary>
/// Big-endian reads inside one box of a file held in memory. Every read checks that it stays
/// inside the box, so a damaged count or size ends in <see cref="InvalidDataException"/>, never
/// in a read past the box or a huge allocation.
/// </summary>
internal struct Mp4Bytes(byte[] data, int position, int end)
{
    public int Position { readonly get; private set; } = position;

    public readonly int Remaining => end - Position;

    public static Mp4Bytes Of(byte[] data, Mp4Box box) => new(data, box.Start, box.End);

    public byte U8() => data[Take(1)];

    public ushort U16() => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(Take(2), 2));

    public uint U32() => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(Take(4), 4));

    public ulong U64() => BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(Take(8), 8));

    public string FourCc() => Encoding.Latin1.GetString(data, Take(4), 4);

    public void Skip(int count) => Take(count);

    /// <summary>Reads an entry count and checks that that many entries of this size can still follow.</summary>
    public int Count(int entrySize, string table)
    {
        var count = U32();
        if (count > (uint)(Remaining / entrySize))
        {
            throw new InvalidDataException($"the {table} table claims {count} entries but its box holds at most {Remaining / entrySize}");
        }
        return (int)count;
    }

    /// <summary>The boxes directly inside the rest of this range.</summary>
    public readonly List<Mp4Box> Children()
    {
        var boxes = new List<Mp4Box>();
        var at = Position;
        while (end - at >= 8)
        {
            var size = (long)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
            var type = Encoding.Latin1.GetString(data, at + 4, 4);
            var header = 8;
            if (size == 1)
            {
                if (end - at < 16)
                {
                    throw new InvalidDataException($"the '{type}' box is cut off in its header");
                }
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(at + 8, 8));
                header = 16;
            }
            else if (size == 0)
            {
                size = end - at;
            }
            if (size < header || size > end - at)
            {
                throw new InvalidDataException($"the '{type}' box has a size of {size} bytes, which does not fit its place");
            }
            boxes.Add(new Mp4Box(type, at + header, at + (int)size));
            at += (int)size;
        }
        return boxes;
    }

    private int Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new InvalidDataException("a box ends before its fields do");
        }
        var at = Position;
        Position += count;
        return at;
    }
}
