/*
 * Presents a bounded stretch of a seekable file as a forward-only stream; both reads end in the
 * span overload, which clips each request and advances the window's own position.
 */
namespace Mirelune.Packs;

/// <summary>A read-only view of <paramref name="length"/> bytes of a file from <paramref name="start"/> on: one entry's stored bytes, and nothing past them.</summary>
internal sealed class ZipWindow(Stream file, long start, long length) : Stream
{
    private long position;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var left = length - position;
        if (left <= 0)
        {
            return 0;
        }
        // Repositioned on every read, so moving the file elsewhere between two reads does not
        // shift the window.
        file.Position = start + position;
        // With 10 bytes left and a 64-byte buffer this asks for 10; the minimum never exceeds the
        // buffer's length, so the cast cannot overflow.
        var read = file.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
        position += read;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
