namespace Mirelune.Engine.Net;

/// <summary>
/// A check of a downloaded file that looks at the body while it streams to disk, so that the
/// finished file need not be read a second time for what it already saw.
/// </summary>
public interface IStreamedBodyCheck : IDisposable
{
    /// <summary>The next bytes of the body, in order from its first, each once it is written; called off the main thread.</summary>
    void Take(ReadOnlyMemory<byte> bytes);

    /// <summary>Why the finished file at <paramref name="path"/> must not replace the stored one, or null when it may.</summary>
    string? Refusal(string path);
}
