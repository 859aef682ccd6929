/*
 * Checks when DecodeAhead decodes: it fills its buffer, rests while pictures are taken, and starts
 * again once the buffer has fallen to the refill mark. The test wraps a real Motion JPEG source in
 * a counting one, decodes the first picture itself and hands both to DecodeAhead, then compares
 * counts before and after takes. Decoding runs beside the test, so Until polls for the states it
 * has to wait for.
 */
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Video;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Tests.Video;

public sealed class DecodeAheadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Decoding_waits_until_the_pictures_ahead_run_low_and_then_fills_them_again()
    {
        using var host = new SteppedHost();
        var path = TestVideos.Write(host.DataFolder, "clip.mp4", TestVideos.Mp4(TestVideos.MaxFrames, 12));
        var source = new CountingSource(new MotionJpegSource(path, Mp4Reader.ReadVideoTrack(path), Budgets.InputBudgets.Default.VideoFrameMaxSide));
        var first = new VideoFrame(TestVideos.Width, TestVideos.Height);
        Assert.True(await source.TryDecodeNextAsync(first, CancellationToken.None));
        using var ahead = new DecodeAhead(source, first);

        // A full buffer alone is not enough: the count below is steady only once the decoder is
        // also waiting for room.
        await Until(() => ahead.Buffered == DecodeAhead.Capacity && ahead.WaitsForRoom);
        var decoded = source.Decoded;
        // Stops one short of the mark: the takes leave Refill + 1 pictures in the buffer.
        for (var taken = 0; taken < DecodeAhead.Capacity - DecodeAhead.Refill - 1; taken++)
        {
            Assert.True(ahead.TryTake(out _));
        }
        // Still above the refill mark: the decoder is not woken, so it decodes nothing.
        Assert.True(ahead.WaitsForRoom, "a take above the refill mark woke the decoder");
        Assert.Equal(decoded, source.Decoded);

        // This take brings the buffer down to Refill, so exactly Capacity - Refill pictures are
        // needed to fill it again.
        Assert.True(ahead.TryTake(out _));
        await Until(() => ahead.Buffered == DecodeAhead.Capacity);
        Assert.Equal(decoded + DecodeAhead.Capacity - DecodeAhead.Refill, source.Decoded);
    }

    private static async Task Until(Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < Patience, "the decoder never filled the pictures ahead");
            await Task.Delay(5);
        }
    }

    /// <summary>A real source that counts the pictures it decodes.</summary>
    private sealed class CountingSource(IFrameSource inner) : IFrameSource
    {
        /// <summary>
        /// Written by the decoding side and read by the test, hence the interlocked increment and
        /// the volatile read.
        /// </summary>
        private int decoded;

        public int Decoded => Volatile.Read(ref decoded);

        public async ValueTask<bool> TryDecodeNextAsync(VideoFrame frame, CancellationToken ct)
        {
            var made = await inner.TryDecodeNextAsync(frame, ct);
            // A call that delivers no picture is not counted.
            if (made)
            {
                Interlocked.Increment(ref decoded);
            }
            return made;
        }

        public void Rewind() => inner.Rewind();

        public void Dispose() => inner.Dispose();
    }
}
