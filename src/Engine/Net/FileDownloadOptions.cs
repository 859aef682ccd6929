namespace Mirelune.Engine.Net;

/// <summary>What a GET streamed to a file may do besides writing the body.</summary>
public sealed record FileDownloadOptions
{
    /// <summary>
    /// Looks at the complete body (the path of the finished temporary file) before it replaces the
    /// file, and gives the reason it must not, or null when it may. Runs off the main thread.
    /// </summary>
    public Func<string, string?>? CheckBody { get; init; }
}
