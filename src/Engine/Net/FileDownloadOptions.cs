namespace Mirelune.Engine.Net;

/// <summary>What a GET streamed to a file may do besides writing the body.</summary>
public sealed record FileDownloadOptions
{
    /// <summary>
    /// Looks at the complete body (the path of the finished temporary file) before it replaces the
    /// file, and gives the reason it must not, or null when it may. Runs off the main thread, after
    /// the hash and size checks.
    /// </summary>
    public Func<string, string?>? CheckBody { get; init; }

    /// <summary>
    /// Makes the check of a body that arrives whole from its first byte: it sees every byte as it
    /// is written, off the main thread, and then checks the finished file in place of
    /// <see cref="CheckBody"/>, without reading again what it already saw. A resumed body and a
    /// stored file are still checked by <see cref="CheckBody"/>.
    /// </summary>
    public Func<IStreamedBodyCheck>? StreamedCheck { get; init; }

    /// <summary>
    /// The SHA-256 of the whole file (32 bytes), when the caller knows it. It is computed while the
    /// body is written, over the kept part of a resumed transfer too, and a body that differs is
    /// refused as damaged.
    /// </summary>
    public byte[]? ExpectedSha256 { get; init; }

    /// <summary>The whole file's length in bytes, when the caller knows it: a body declared or arriving with another length is refused as damaged.</summary>
    public long? ExpectedSize { get; init; }
}
