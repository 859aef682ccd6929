using System.Diagnostics.CodeAnalysis;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Routines;

namespace Mirelune.Engine.Net;

/// <summary>
/// One HTTP exchange as the app sees it. Everything but <see cref="Progress"/> changes only on the
/// main thread, when the loop hands over the finished result between frames.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Every request completes, and Complete disposes the source.")]
public sealed class HttpRequest : IRoutineWait
{
    private readonly CancellationTokenSource cancel = new();
    private long bytesReceived;
    private long expectedBytes = -1;
    private long resumedBytes;
    private byte[]? bytes;
    private string? text;

    internal HttpRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public HttpRequestResult Result { get; private set; } = HttpRequestResult.InProgress;

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>A readable error, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>A transport error or a status of 400 or more.</summary>
    public bool IsHttpError => Result is HttpRequestResult.ConnectionError or HttpRequestResult.ProtocolError;

    public bool Succeeded => Result == HttpRequestResult.Success;

    /// <summary>Download progress from 0 to 1; 0 while the size is unknown, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            // A resumed file counts what was already on disk, so its bar goes on from there.
            var resumed = Interlocked.Read(ref resumedBytes);
            var expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)(resumed + Interlocked.Read(ref bytesReceived)) / (resumed + expected), 0f, 1f) : 0f;
        }
    }

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The bytes of the whole body so far, with what a resumed file kept from disk.</summary>
    public long BytesSoFar => Interlocked.Read(ref resumedBytes) + Interlocked.Read(ref bytesReceived);

    /// <summary>The whole body's length, with what a resumed file kept from disk, once the host declared it; null before.</summary>
    public long? BytesTotal => Interlocked.Read(ref expectedBytes) is var expected and >= 0 ? Interlocked.Read(ref resumedBytes) + expected : null;

    /// <summary>The body (also of an error answer), empty when there was none.</summary>
    public byte[] Bytes => bytes ?? [];

    /// <summary>The body read as UTF-8.</summary>
    public string Text => text ??= System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The decoded image of a texture request that succeeded.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Where a file request wrote the body.</summary>
    public string? FilePath { get; internal init; }

    /// <summary>Why a file request's check turned the body down (the earlier file is kept), or null.</summary>
    public string? Refusal => IsDone ? Transfer?.Refusal : null;

    /// <summary>Whether a file request's body was not the promised one (its SHA-256 or size differs); the earlier file is kept.</summary>
    public bool Damaged => IsDone && Transfer?.Damaged == true;

    /// <summary>Whether a file request failed because the disk had no room for the body.</summary>
    public bool OutOfSpace => IsDone && Transfer?.OutOfSpace == true;

    /// <summary>Whether a file request found its stored file current (304) and kept it as it is.</summary>
    public bool NotModified => IsDone && Transfer?.NotModified == true;

    /// <summary>How many bytes of a cut file transfer were kept from disk instead of fetched again.</summary>
    public long ResumedFrom => IsDone ? Transfer?.ResumedFrom ?? 0 : 0;

    internal FileTransfer? Transfer { get; init; }

    /// <summary>Stops the exchange; it then completes as a connection error.</summary>
    public void Abort()
    {
        if (!IsDone)
        {
            cancel.Cancel();
        }
    }

    internal CancellationToken CancellationToken => cancel.Token;

    internal void ReportExpected(long? length) => Interlocked.Exchange(ref expectedBytes, length ?? -1);

    internal void ReportReceived(long total) => Interlocked.Exchange(ref bytesReceived, total);

    internal void ReportResumed(long bytesOnDisk) => Interlocked.Exchange(ref resumedBytes, bytesOnDisk);

    internal void Complete(HttpRequestResult result, long status, string? error, byte[]? body, Texture? texture)
    {
        Result = result;
        ResponseCode = status;
        Error = error;
        bytes = body;
        Texture = texture;
        IsDone = true;
        cancel.Dispose();
    }
}
