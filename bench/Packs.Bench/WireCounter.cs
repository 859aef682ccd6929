/*
 * Measures HTTP traffic at two levels. The inner handler's connect callback wraps every new TCP
 * connection in a counting stream, which adds the size of each read to one shared total. SendAsync
 * sits above that and tallies the status of each response that comes back. Connections can be read
 * on several threads at once, so the total is changed with Interlocked and the tally is a
 * concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Mirelune.Bench.Packs;

/// <summary>
/// The app's HTTP with what it moves counted: every byte read from its connections (headers and
/// bodies, as they come off the wire) and the status of every answer.
/// </summary>
internal sealed class WireCounter : DelegatingHandler
{
    private readonly ConcurrentDictionary<int, int> statuses = new();
    private long bytesRead;

    public WireCounter()
    {
        InnerHandler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                // NoDelay sends small writes at once instead of holding them back to be merged.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // The network stream owns the socket, so disposing the counting stream closes
                    // the connection too.
                    return new CountingStream(new NetworkStream(socket, ownsSocket: true), this);
                }
                catch
                {
                    // After a failed or cancelled connect no stream owns the socket yet, so it is
                    // released here before the error goes on to the caller.
                    socket.Dispose();
                    throw;
                }
            },
        };
    }

    /// <summary>
    /// Interlocked.Read keeps the 64-bit value whole even in a 32-bit process.
    /// </summary>
    public long BytesRead => Interlocked.Read(ref bytesRead);

    /// <summary>"200 x5, 304 x1" and so on.</summary>
    public string Statuses => string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key} x{s.Value}"));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        // The first answer with a status stores 1, later ones add 1. A request that throws never
        // gets here and leaves no entry. Body bytes may still be arriving, so BytesRead can grow
        // after this.
        statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
        return response;
    }

    private sealed class CountingStream(Stream inner, WireCounter counter) : Stream
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var read = await inner.ReadAsync(buffer, cancellationToken);
            // A read of 0 marks the end of the stream and leaves the total as it was.
            Interlocked.Add(ref counter.bytesRead, read);
            return read;
        }

        /// <summary>
        /// Stream's own span and single-byte reads end up in this overload, so they are counted as
        /// well.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var read = inner.Read(buffer, offset, count);
            Interlocked.Add(ref counter.bytesRead, read);
            return read;
        }

        /// <summary>
        /// Writes pass straight through, so request bytes are not in the total.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }

        public override bool CanRead => true;

        /// <summary>
        /// The members below that need seeking or a length throw, in keeping with this.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
