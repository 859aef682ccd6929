namespace Mirelune.Engine.Video;

/// <summary>Decodes a track's pictures in order, on the decoding task; never touched by the frame loop.</summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>Decodes the next picture into the frame; false once the track has no more.</summary>
    ValueTask<bool> TryDecodeNextAsync(VideoFrame frame, CancellationToken ct);

    /// <summary>Goes back to the first picture.</summary>
    void Rewind();
}
