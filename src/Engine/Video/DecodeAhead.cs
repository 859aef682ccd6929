using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Threading.Channels;

namespace Mirelune.Engine.Video;

/// <summary>
/// Decodes a track on a background task, a few pictures ahead of what is shown, and starts it
/// over at the end so a looping video never waits for its first picture. The frame loop takes
/// finished pictures and hands their buffers back; it never decodes. Once the pictures ahead are
/// full, decoding waits until the frame loop has taken them down to <see cref="Refill"/>, so the
/// task wakes once for a few pictures rather than once for each (each wake-up of a pool thread
/// costs about as much CPU as decoding a small picture).
/// </summary>
internal sealed class DecodeAhead : IDisposable
{
    /// <summary>
    /// Pictures decoded ahead: enough to ride out a slow one and to decode three at a wake-up, a
    /// few megabytes at most (a 360x640 picture is 0.9 MB, at the play screen's box a quarter).
    /// </summary>
    public const int Capacity = 4;

    /// <summary>How few pictures ahead wake decoding again.</summary>
    public const int Refill = 1;

    private readonly Channel<VideoFrame> ready = Channel.CreateBounded<VideoFrame>(
        new BoundedChannelOptions(Capacity) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

    private readonly ConcurrentBag<VideoFrame> spare = [];
    private readonly CancellationTokenSource stop = new();
    private readonly IFrameSource source;
    private readonly int width;
    private readonly int height;
    private volatile string? failure;
    private TaskCompletionSource? roomWanted;

    /// <summary>Starts decoding after <paramref name="first"/>, the picture that preparing decoded.</summary>
    public DecodeAhead(IFrameSource source, VideoFrame first)
    {
        this.source = source;
        width = first.Width;
        height = first.Height;
        _ = Task.Run(() => RunAsync(first));
    }

    public int Buffered => ready.Reader.Count;

    /// <summary>Decoding stopped and every picture it made has been taken.</summary>
    public bool HasEnded => ready.Reader.Completion.IsCompleted;

    /// <summary>Whether the decoder waits for the frame loop to take pictures: it decodes nothing meanwhile.</summary>
    internal bool WaitsForRoom => Volatile.Read(ref roomWanted) is not null;

    /// <summary>Why decoding stopped, once every picture decoded before the fault has been taken.</summary>
    public string? Failure => HasEnded ? failure : null;

    public bool TryTake([NotNullWhen(true)] out VideoFrame? frame)
    {
        if (!ready.Reader.TryRead(out frame))
        {
            return false;
        }
        if (ready.Reader.Count <= Refill)
        {
            Interlocked.Exchange(ref roomWanted, null)?.TrySetResult();
        }
        return true;
    }

    /// <summary>Gives a shown picture's buffer back for the next decode.</summary>
    public void Recycle(VideoFrame frame) => spare.Add(frame);

    /// <summary>Stops decoding; the task releases the file (and any ffmpeg process) as it ends.</summary>
    public void Dispose() => stop.Cancel();

    private async Task RunAsync(VideoFrame first)
    {
        var ct = stop.Token;
        try
        {
            await ready.Writer.WriteAsync(first, ct).ConfigureAwait(false);
            var pass = 0;
            var inPass = 1;
            while (true)
            {
                var frame = spare.TryTake(out var reused) ? reused : new VideoFrame(width, height);
                if (!await source.TryDecodeNextAsync(frame, ct).ConfigureAwait(false))
                {
                    spare.Add(frame);
                    if (inPass == 0)
                    {
                        throw new InvalidDataException("the track gave no pictures when played again");
                    }
                    source.Rewind();
                    pass++;
                    inPass = 0;
                    continue;
                }
                frame.Pass = pass;
                inPass++;
                await ready.Writer.WriteAsync(frame, ct).ConfigureAwait(false);
                if (ready.Reader.Count >= Capacity)
                {
                    await RoomAsync(ct).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Stopped by the player.
        }
        catch (Exception ex)
        {
            // Whatever went wrong must reach the player as its error, never end the process.
            failure = ex.Message;
        }
        finally
        {
            ready.Writer.TryComplete();
            source.Dispose();
        }
    }

    /// <summary>Waits until the frame loop has taken the pictures ahead down to <see cref="Refill"/>.</summary>
    private async Task RoomAsync(CancellationToken ct)
    {
        var wanted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref roomWanted, wanted);
        // Taken down meanwhile, before the frame loop could see the wish: no need to wait.
        if (ready.Reader.Count > Refill)
        {
            await wanted.Task.WaitAsync(ct).ConfigureAwait(false);
        }
        Interlocked.CompareExchange(ref roomWanted, null, wanted);
    }
}
