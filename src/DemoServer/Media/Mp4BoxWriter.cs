using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Mirelune.DemoServer.Media;

/// <summary>Writes MP4 boxes big-endian into memory; a box's size is filled in when its body is done.</summary>
[SuppressMessage("Design", "CA1001", Justification = "A memory stream holds nothing to release.")]
internal sealed class Mp4BoxWriter
{
    private readonly MemoryStream stream = new();

    public long Length => stream.Length;

    public void Box(string type, Action<Mp4BoxWriter> body)
    {
        var start = stream.Position;
        U32(0);
        FourCc(type);
        body(this);
        var size = stream.Position - start;
        var end = stream.Position;
        stream.Position = start;
        U32(checked((uint)size));
        stream.Position = end;
    }

    /// <summary>A full box: a box whose body starts with a version byte and three bytes of flags.</summary>
    public void FullBox(string type, byte version, uint flags, Action<Mp4BoxWriter> body) =>
        Box(type, w =>
        {
            w.U32(((uint)version << 24) | (flags & 0xFFFFFF));
            body(w);
        });

    public void U8(byte value) => stream.WriteByte(value);

    public void U16(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, value);
        stream.Write(b);
    }

    public void U32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        stream.Write(b);
    }

    public void FourCc(string code) => stream.Write(Encoding.ASCII.GetBytes(code));

    public void Zeros(int count) => stream.Write(new byte[count]);

    public void Bytes(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    public byte[] ToArray() => stream.ToArray();
}
