using System.Diagnostics;
using Microsoft.AspNetCore.Http.Features;

namespace Mirelune.DemoServer.Content.Packs;

/// <summary>
/// A response body that lets bytes out at a steady rate, so whatever writes the answer (the
/// framework's own file result, with its ranges and 304s) is paced like a home connection.
/// </summary>
internal sealed class PacedStream(Stream inner, int bytesPerSecond) : Stream
{
    private const int Chunk = 256 * 1024;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long sent;

    /// <summary>Paces the rest of <paramref name="context"/>'s response body.</summary>
    public static void Apply(HttpContext context, int bytesPerSecond)
    {
        var prior = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new PacedStream(prior.Stream, bytesPerSecond), prior));
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(Chunk, buffer.Length)];
            await inner.WriteAsync(part, cancellationToken);
            sent += part.Length;
            buffer = buffer[part.Length..];
            // Pace against the clock rather than sleeping per write, so the delays do not add up.
            var ahead = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                await Task.Delay(ahead, cancellationToken);
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("The paced body is written asynchronously.");

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => throw new NotSupportedException("The paced body is flushed asynchronously.");

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
