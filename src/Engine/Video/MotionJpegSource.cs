using Microsoft.Win32.SafeHandles;
using Mirelune.Engine.Video.Mp4;
using StbImageSharp;

namespace Mirelune.Engine.Video;

/// <summary>Reads a Motion JPEG track: each sample is one JPEG picture, decoded in managed code.</summary>
internal sealed class MotionJpegSource : IFrameSource
{
    private readonly SafeFileHandle file;
    private readonly Mp4VideoTrack track;
    private int next;

    public MotionJpegSource(string path, Mp4VideoTrack track)
    {
        file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        this.track = track;
    }

    public ValueTask<bool> TryDecodeNextAsync(VideoFrame frame, CancellationToken ct) => ValueTask.FromResult(TryDecodeNext(frame));

    public void Rewind() => next = 0;

    public void Dispose() => file.Dispose();

    private bool TryDecodeNext(VideoFrame frame)
    {
        if (next >= track.FrameCount)
        {
            return false;
        }
        var index = next++;
        var bytes = new byte[track.SampleSize(index)];
        var read = RandomAccess.Read(file, bytes, track.SampleOffset(index));
        if (read != bytes.Length)
        {
            throw new InvalidDataException($"frame {index} is cut off: {read} of {bytes.Length} bytes are in the file");
        }

        if (Graphics.JpegSegments.Overrun(bytes) is { } overrun)
        {
            throw new InvalidDataException($"frame {index} is not a readable JPEG picture: {overrun}");
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damaged pictures with many kinds of exception.
            throw new InvalidDataException($"frame {index} is not a readable JPEG picture: {ex.Message}", ex);
        }
        if (image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"frame {index} has no pixels");
        }
        FramePixels.CopyTopDownRgba(image.Data, image.Width, image.Height, frame);
        frame.Index = index;
        return true;
    }
}
