using System.Diagnostics;

namespace Mirelune.Packs.Download;

/// <summary>
/// The recent speed of one transfer, from samples of its byte count taken each frame: the bytes
/// over the last few seconds, so the figure follows a change of pace without jumping each frame.
/// </summary>
internal sealed class TransferRate
{
    private static readonly double Window = Stopwatch.Frequency * 3.0;
    private readonly Queue<(long At, long Bytes)> samples = new();

    /// <summary>Takes the byte count now, and gives the bytes per second over the window (0 until two samples lie apart).</summary>
    public double Sample(long bytes) => Sample(Stopwatch.GetTimestamp(), bytes);

    internal double Sample(long at, long bytes)
    {
        samples.Enqueue((at, bytes));
        while (samples.Count > 2 && samples.Peek().At < at - Window)
        {
            samples.Dequeue();
        }
        var (firstAt, firstBytes) = samples.Peek();
        var seconds = (double)(at - firstAt) / Stopwatch.Frequency;
        return seconds > 0.2 ? (bytes - firstBytes) / seconds : 0;
    }
}
