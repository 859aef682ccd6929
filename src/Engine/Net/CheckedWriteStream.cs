namespace Mirelune.Engine.Net;

/// <summary>
/// A write-only view of a file that shows every written byte to its <see cref="ExpectedBody"/>
/// before the file gets it, so the check and the write see the same bytes once.
/// </summary>
internal sealed class CheckedWriteStream(FileStream file, ExpectedBody expected) : Stream
{
    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => file.Length;

    public override long Position
    {
        get => file.Position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        expected.Take(buffer);
        file.Write(buffer);
    }

    public override void Flush() => file.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => file.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
