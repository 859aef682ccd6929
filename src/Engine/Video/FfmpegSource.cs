using System.Diagnostics;
using System.Globalization;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Video;

/// <summary>
/// Decodes a track the built-in decoder does not read by running ffmpeg, which writes raw RGBA
/// pictures of the track's size to a pipe. The file is passed as one argument with the file:
/// protocol, so neither a shell nor ffmpeg's other input kinds ever see it.
/// </summary>
internal sealed class FfmpegSource : IFrameSource
{
    private const int KeptErrorLines = 8;
    private const int KeptErrorLineChars = 512;

    private readonly string program;
    private readonly string path;
    private readonly Mp4VideoTrack track;
    private readonly int maxSide;
    /// <summary>
    /// Reused for each picture, at four bytes a pixel: a 640x360 track needs 921,600 bytes.
    /// </summary>
    private readonly byte[] picture;
    private readonly Queue<string> errorLines = new();
    private Process? process;
    /// <summary>
    /// Pictures delivered since the last start, which is also the index of the next one.
    /// </summary>
    private int produced;

    public FfmpegSource(string program, string path, Mp4VideoTrack track, int maxSide)
    {
        this.program = program;
        this.path = Path.GetFullPath(path);
        this.track = track;
        this.maxSide = maxSide;
        picture = new byte[track.Width * track.Height * 4];
    }

    public async ValueTask<bool> TryDecodeNextAsync(VideoFrame frame, CancellationToken ct)
    {
        // The track's own table says how many pictures there are; anything ffmpeg adds is dropped.
        if (produced >= track.FrameCount)
        {
            return false;
        }
        var running = process ??= Start();
        var stream = running.StandardOutput.BaseStream;
        var filled = 0;
        // A pipe read may return only part of a picture, so reading goes on until the buffer is
        // full; zero bytes means ffmpeg closed its output.
        while (filled < picture.Length)
        {
            var read = await stream.ReadAsync(picture.AsMemory(filled), ct).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            filled += read;
        }
        // Output that ends exactly between two pictures counts as the end of the track, even if
        // the table promised more. Ending before the first picture is an error, handled below.
        if (filled == 0 && produced > 0)
        {
            return false;
        }
        if (filled < picture.Length)
        {
            // Waiting for the exit also lets the last error lines arrive before they are put in
            // the message.
            await running.WaitForExitAsync(ct).ConfigureAwait(false);
            throw new InvalidDataException($"ffmpeg could not decode frame {produced} ({track.CodecName}): {ErrorText()}");
        }
        FramePixels.CopyTopDownRgba(picture, track.Width, track.Height, frame);
        frame.Index = produced++;
        return true;
    }

    public void Rewind()
    {
        Stop();
        produced = 0;
    }

    public void Dispose() => Stop();

    private Process Start()
    {
        var info = new ProcessStartInfo
        {
            FileName = program,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostdin",
            // The decoder refuses a picture larger than the budget, whatever the track's header says.
            "-max_pixels", ((long)maxSide * maxSide).ToString(CultureInfo.InvariantCulture),
            "-i", "file:" + path,
            "-map", "0:v:0", "-an", "-sn",
            "-vf", $"scale={track.Width}:{track.Height}",
            "-fps_mode", "passthrough",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        })
        {
            info.ArgumentList.Add(argument);
        }

        var started = Process.Start(info) ?? throw new InvalidDataException("ffmpeg did not start");
        started.StandardInput.Close();
        started.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (errorLines)
                {
                    // A line can quote what the file holds: only its start is kept.
                    errorLines.Enqueue(line.Length <= KeptErrorLineChars ? line : line[..KeptErrorLineChars] + "...");
                    if (errorLines.Count > KeptErrorLines)
                    {
                        errorLines.Dequeue();
                    }
                }
            }
        };
        started.BeginErrorReadLine();
        return started;
    }

    private string ErrorText()
    {
        lock (errorLines)
        {
            return errorLines.Count == 0 ? "it stopped without a message" : string.Join(" / ", errorLines);
        }
    }

    private void Stop()
    {
        if (process is null)
        {
            return;
        }
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        process.Dispose();
        process = null;
    }
}
