/*
 * Passes each write to the inner stream and then to the part, so the part's SHA-256 and length
 * cover the same bytes in the same order. Reading, seeking and resizing throw, because a hash that
 * only appends cannot follow them.
 */
namespace Mirelune.Engine.Net;

/// <summary>A write-only view of a growing part that tells its <see cref="KeptPart"/> about every byte once it is written.</summary>
internal sealed class KeptPartStream(Stream inner, KeptPart part) : Stream
{
    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // If this throws, the part's hash and length stay as they were, so its record cannot count
        // bytes the stream refused.
        inner.Write(buffer);
        part.Wrote(buffer);
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
