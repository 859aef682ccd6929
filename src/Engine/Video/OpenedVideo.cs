using Mirelune.Engine.Budgets;
using Mirelune.Engine.Storage;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Video;

/// <summary>What preparing a file yields: its track and the decoding already under way.</summary>
internal sealed record OpenedVideo(Mp4VideoTrack Track, DecodeAhead Decoder)
{
    /// <summary>
    /// Reads the file's index, picks the decoder for its coding and decodes the first picture at
    /// the given size (the track's own when no size is given), so a file that cannot be shown fails
    /// here and not in the middle of playing. A file or a picture larger than the budgets allow is
    /// refused before anything is decoded. Runs on a background task.
    /// </summary>
    public static async Task<OpenedVideo> OpenAsync(string path, (int Width, int Height)? size, InputBudgets budgets, CancellationToken ct)
    {
        var entry = FileEntry.Inspect(path);
        if (entry.Kind == FileEntryKind.RegularFile && entry.Length > budgets.VideoFileBytes)
        {
            throw new InvalidDataException($"the video file is {entry.Length:N0} bytes, over the budget of {budgets.VideoFileBytes:N0}");
        }
        var track = Mp4Reader.ReadVideoTrack(path);
        if (track.Width > budgets.VideoFrameMaxSide || track.Height > budgets.VideoFrameMaxSide)
        {
            throw new InvalidDataException($"the video declares {track.Width}x{track.Height} pictures, more than the {budgets.VideoFrameMaxSide}x{budgets.VideoFrameMaxSide} allowed");
        }
        IFrameSource source = track.IsMotionJpeg
            ? new MotionJpegSource(path, track, budgets.VideoFrameMaxSide)
            : FfmpegProgram.Find() is { } ffmpeg
                ? new FfmpegSource(ffmpeg, path, track, budgets.VideoFrameMaxSide)
                : throw new NotSupportedException($"the video is coded as {track.CodecName}; only Motion JPEG is decoded without ffmpeg, and no ffmpeg is on PATH");
        try
        {
            var (width, height) = size ?? (track.Width, track.Height);
            var first = new VideoFrame(width, height);
            if (!await source.TryDecodeNextAsync(first, ct).ConfigureAwait(false))
            {
                throw new InvalidDataException("the video has no pictures");
            }
            ct.ThrowIfCancellationRequested();
            return new OpenedVideo(track, new DecodeAhead(source, first));
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }
}
