using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Video;

/// <summary>
/// Reads a Motion JPEG track: each sample is one JPEG picture, decoded by libjpeg-turbo straight at
/// the frame's size when that is an eighth-step smaller, with a decompressor of its own (the
/// system's TurboJPEG; Skia when that is not there). The sample and scratch buffers are kept from
/// picture to picture.
/// </summary>
internal sealed class MotionJpegSource : IFrameSource
{
    private readonly FileStream file;
    private readonly Mp4VideoTrack track;
    private readonly int maxSide;
    private readonly JpegDecompressor? jpeg = JpegDecompressor.TryCreate();
    private byte[] sample = [];
    private Color32[]? scratch;
    private int next;

    /// <param name="maxSide">The widest and tallest picture decoded; the track's header only says what its pictures should be.</param>
    public MotionJpegSource(string path, Mp4VideoTrack track, int maxSide)
    {
        file = RegularFile.OpenRead(path, bufferSize: 0);
        this.track = track;
        this.maxSide = maxSide;
    }

    public ValueTask<bool> TryDecodeNextAsync(VideoFrame frame, CancellationToken ct) => ValueTask.FromResult(TryDecodeNext(frame));

    public void Rewind() => next = 0;

    public void Dispose()
    {
        file.Dispose();
        jpeg?.Dispose();
    }

    private bool TryDecodeNext(VideoFrame frame)
    {
        if (next >= track.FrameCount)
        {
            return false;
        }
        var index = next++;
        var size = track.SampleSize(index);
        if (sample.Length < size)
        {
            sample = new byte[size];
        }
        var bytes = sample.AsSpan(0, size);
        var read = RandomAccess.Read(file.SafeFileHandle, bytes, track.SampleOffset(index));
        if (read != size)
        {
            throw new InvalidDataException($"frame {index} is cut off: {read} of {size} bytes are in the file");
        }
        // Each picture says its own size: one over the budget stops the video before a pixel of it is decoded.
        if (ImageDecoder.ReadHeader(bytes, jpeg, out _) is { } header && (header.Width > maxSide || header.Height > maxSide))
        {
            throw new InvalidDataException($"frame {index} is a {header.Width}x{header.Height} picture, more than the {maxSide}x{maxSide} a video frame may be");
        }
        if (!ImageDecoder.TryDecodeFrame(bytes, frame.Pixels, frame.Width, frame.Height, jpeg, ref scratch, out var error))
        {
            throw new InvalidDataException($"frame {index} is not a readable JPEG picture: {error}");
        }
        frame.Index = index;
        return true;
    }
}
