using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Video;

/// <summary>
/// Plays an MP4 file into a render texture at the file's own frame rate. Motion JPEG tracks are
/// decoded in process (libjpeg-turbo, at the target's size); any other coding goes to ffmpeg when
/// it is on PATH. Preparing reads the file and decodes its first picture on a background task,
/// and decoding stays a few pictures ahead there, so a frame step only copies pixels. Every event is raised on the main thread; a
/// file that cannot be played raises <see cref="ErrorReceived"/> and never throws into the frame.
/// If decoding falls behind, the picture and the video's clock wait for it rather than skip.
/// </summary>
public sealed class VideoPlayer : Component
{
    private string url = "";
    private Session? session;
    private Mp4VideoTrack? track;
    private DecodeAhead? decoder;
    private VideoFrame? pending;
    private bool playWhenPrepared;
    private double position;
    private int pass;

    /// <summary>Path of the file to play. Changing it stops what was playing.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value != url)
            {
                Stop();
                url = value;
            }
        }
    }

    /// <summary>Where pictures are drawn; they are scaled to its size as it was when preparing began.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Start over at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Index of the picture last drawn, -1 before the first.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>Seconds into the current pass through the video.</summary>
    public double Time => track is null ? 0 : position - pass * track.Duration;

    public int FrameCount => track?.FrameCount ?? 0;

    public double FrameRate => track?.FrameRate ?? 0;

    /// <summary>Length of the video in seconds.</summary>
    public double Length => track?.Duration ?? 0;

    public int Width => track?.Width ?? 0;

    public int Height => track?.Height ?? 0;

    /// <summary>Whether the next frame step has a decoded picture (or the news that decoding stopped) to act on.</summary>
    internal bool NextFrameReady => pending is not null || decoder is null || decoder.Buffered > 0 || decoder.HasEnded;

    /// <summary>Preparing finished; the first picture is ready.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>The file could not be read or decoded; the player has stopped. The text says why.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The video reached its end: it stopped, or, when looping, started over.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Reads the file and decodes its first picture in the background; see <see cref="PrepareCompleted"/>.</summary>
    public void Prepare()
    {
        if (session is not null || IsPrepared)
        {
            return;
        }
        var started = new Session();
        session = started;
        var mainThread = Runtime.MainThread;
        if (url.Length == 0)
        {
            mainThread.Post(() => Fail(started, "no file is set"));
            return;
        }
        var path = url;
        (int, int)? size = TargetTexture is { } target ? (target.Width, target.Height) : null;
        var budgets = Runtime.Budgets;
        _ = Task.Run(async () =>
        {
            try
            {
                var opened = await OpenedVideo.OpenAsync(path, size, budgets, started.Cancel.Token).ConfigureAwait(false);
                mainThread.Post(() => Opened(started, opened));
            }
            catch (OperationCanceledException) when (started.Cancel.IsCancellationRequested)
            {
                // Stopped before it was ready.
            }
            catch (Exception ex)
            {
                mainThread.Post(() => Fail(started, ex is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : ex.Message));
            }
        });
    }

    /// <summary>Plays from where it stands; an unprepared player prepares first and then plays.</summary>
    public void Play()
    {
        if (IsPrepared)
        {
            IsPlaying = true;
            return;
        }
        playWhenPrepared = true;
        Prepare();
    }

    /// <summary>Stops decoding and forgets the prepared file; the last picture stays in the texture.</summary>
    public void Stop()
    {
        session?.Cancel.Cancel();
        session = null;
        decoder?.Dispose();
        decoder = null;
        pending = null;
        track = null;
        IsPrepared = false;
        IsPlaying = false;
        playWhenPrepared = false;
        Frame = -1;
        position = 0;
        pass = 0;
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || decoder is null || track is null)
        {
            return;
        }
        position += Clock.DeltaTime;
        VideoFrame? latest = null;
        var restarted = false;
        while (true)
        {
            if (pending is null && !decoder.TryTake(out pending))
            {
                if (decoder.Failure is { } failure)
                {
                    // What was decoded before the fault is shown first.
                    Show(latest);
                    Fail(session, failure);
                    return;
                }
                // Not decoded yet: the video's clock waits at the picture it is missing.
                position = Math.Min(position, NextDueTime(latest?.Index ?? Frame));
                break;
            }
            if (pending.Pass > pass && !IsLooping)
            {
                if (position >= (pass + 1) * track.Duration)
                {
                    // The end: it stays on the last picture; playing again starts the next pass.
                    position = (pass + 1) * track.Duration;
                    pass++;
                    IsPlaying = false;
                    Show(latest);
                    Raise(LoopPointReached, "loop point");
                    return;
                }
                break;
            }
            if (pending.Pass * track.Duration + track.FrameTime(pending.Index) > position + Timing.FrameClock.Tolerance)
            {
                break;
            }
            if (latest is not null)
            {
                decoder.Recycle(latest);
            }
            restarted |= pending.Pass > pass;
            pass = pending.Pass;
            latest = pending;
            pending = null;
        }
        Show(latest);
        if (restarted)
        {
            Raise(LoopPointReached, "loop point");
        }
        WakeForNextPicture();
    }

    /// <summary>A window that sleeps between frames wakes when the next picture is due, or at once while it is still being decoded.</summary>
    private void WakeForNextPicture()
    {
        if (!IsPlaying || track is null)
        {
            return;
        }
        if (pending is null)
        {
            Runtime.Frames.WakeSoon();
            return;
        }
        var due = pending.Pass * track.Duration + track.FrameTime(pending.Index);
        Runtime.Frames.WakeAt(Clock.Time + Math.Max(0, due - position));
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>When the picture after <paramref name="index"/> of the current pass is due.</summary>
    private double NextDueTime(int index)
    {
        var passStart = pass * track!.Duration;
        return index + 1 < track.FrameCount ? passStart + track.FrameTime(index + 1) : passStart + track.Duration;
    }

    private void Show(VideoFrame? frame)
    {
        if (frame is null)
        {
            return;
        }
        Frame = frame.Index;
        if (TargetTexture is { } target)
        {
            target.Create();
            PixelGrid.Scale(frame.Pixels, frame.Width, frame.Height, target.Pixels, target.Width, target.Height, flip: true);
            target.Apply();
        }
        decoder?.Recycle(frame);
    }

    private void Opened(Session started, OpenedVideo opened)
    {
        if (!ReferenceEquals(session, started) || Node.IsDestroyed)
        {
            opened.Decoder.Dispose();
            return;
        }
        session = null;
        track = opened.Track;
        decoder = opened.Decoder;
        IsPrepared = true;
        if (playWhenPrepared)
        {
            playWhenPrepared = false;
            IsPlaying = true;
        }
        Raise(PrepareCompleted, "prepare-completed");
    }

    private void Fail(Session? failed, string message)
    {
        // A failure of a session that was stopped or replaced meanwhile is no longer news.
        if (!ReferenceEquals(session, failed) && failed is not null)
        {
            return;
        }
        Log.Warning($"The video '{url}' cannot be played: {message}");
        Stop();
        if (ErrorReceived is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList().Cast<Action<VideoPlayer, string>>())
            {
                Guard(() => handler(this, message), "error");
            }
        }
    }

    private void Raise(Action<VideoPlayer>? handlers, string what)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<Action<VideoPlayer>>())
        {
            Guard(() => handler(this), what);
        }
    }

    /// <summary>Events are raised from between frames too, where nothing else would catch a handler's fault.</summary>
    private void Guard(Action call, string what) => OutsideCode.Run(call, $"A {what} handler of the video player on '{Node.Name}' failed");

    /// <summary>One preparation; stopping cancels it, and results of an older one are dropped.</summary>
    private sealed class Session
    {
        public CancellationTokenSource Cancel { get; } = new();
    }
}
