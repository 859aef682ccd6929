using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// The app's --log file ("LEVEL message" per line), read while the app writes it. Every line is
/// stamped with the wall time at which this reader first saw it, so a test can tell what the app
/// did during a fault from outside the process.
/// </summary>
internal sealed partial class AppLog(string path)
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(25);

    private readonly string file = path;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly List<Entry> entries = [];
    private readonly List<byte> partial = [];
    private long position;

    /// <summary>Wall time since this reader was made.</summary>
    public TimeSpan Now => wall.Elapsed;

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            Refresh();
            return entries;
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Line);

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The heartbeat of a headless run: each `shot tick-T` line of its script logs that no picture
    /// was taken, at app time T. Returns the app times, each with the wall time it was seen at.
    /// </summary>
    public IReadOnlyList<(double AppTime, TimeSpan SeenAt)> Ticks() =>
        Entries
            .Select(e => (Match: TickLine().Match(e.Line), e.SeenAt))
            .Where(t => t.Match.Success)
            .Select(t => (double.Parse(t.Match.Groups[1].Value, CultureInfo.InvariantCulture), t.SeenAt))
            .ToArray();

    /// <summary>
    /// How many heartbeats the log holds between the first line with <paramref name="from"/> and
    /// the first line with <paramref name="to"/> after it: frames that ran in between. A main
    /// thread held up by what happened between the two writes none.
    /// </summary>
    public int TicksBetween(string from, string to)
    {
        var lines = Lines.ToList();
        var start = lines.FindIndex(l => l.Contains(from, StringComparison.Ordinal));
        var end = start < 0 ? -1 : lines.FindIndex(start + 1, l => l.Contains(to, StringComparison.Ordinal));
        return end < 0 ? 0 : lines.Skip(start + 1).Take(end - start - 1).Count(l => TickLine().IsMatch(l));
    }

    /// <summary>App time against wall time over the heartbeats first seen from <paramref name="from"/> on: about 1 while the frame loop keeps its pace.</summary>
    public (double AppSeconds, double WallSeconds) PaceSince(TimeSpan from)
    {
        var ticks = Ticks().Where(t => t.SeenAt >= from).ToArray();
        return ticks.Length < 2
            ? (0, 0)
            : (ticks[^1].AppTime - ticks[0].AppTime, (ticks[^1].SeenAt - ticks[0].SeenAt).TotalSeconds);
    }

    /// <summary>The highest app time that the heartbeat has reached so far, or -1.</summary>
    public double AppTime => Ticks().Select(t => t.AppTime).DefaultIfEmpty(-1).Max();

    /// <summary>Waits for a line holding <paramref name="text"/>, at most <paramref name="timeout"/>, giving up early when the app has ended.</summary>
    public bool WaitFor(string text, TimeSpan timeout, AppProcess? app = null, int count = 1) =>
        WaitUntil(() => Count(text) >= count, timeout, app);

    /// <summary>Polls until the condition holds, at most <paramref name="timeout"/>, giving up early when the app has ended.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout, AppProcess? app = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
            {
                return true;
            }
            if (clock.Elapsed > timeout)
            {
                return false;
            }
            if (app is { HasExited: true })
            {
                // The last lines may have come with the exit.
                Refresh();
                return condition();
            }
#pragma warning disable RS0030 // polls a log file that the app writes in another process
            Thread.Sleep(PollInterval);
#pragma warning restore RS0030
        }
    }

    /// <summary>The whole log, for failure messages; the configuration documents are cut short.</summary>
    public string Describe() => string.Join('\n', Lines.Select(l => l.Length > 300 ? l[..300] + "..." : l));

    private void Refresh()
    {
        if (!File.Exists(file))
        {
            return;
        }
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= position)
        {
            return;
        }
        stream.Position = position;
        var fresh = new byte[stream.Length - position];
        stream.ReadExactly(fresh);
        position += fresh.Length;
        // Split on the newline byte, which never stands inside a UTF-8 sequence; an unfinished
        // last line waits for the rest.
        partial.AddRange(fresh);
        var seenAt = wall.Elapsed;
        var bytes = partial.ToArray();
        var start = 0;
        int end;
        while ((end = Array.IndexOf(bytes, (byte)'\n', start)) >= 0)
        {
            entries.Add(new Entry(Encoding.UTF8.GetString(bytes, start, end - start).TrimEnd('\r'), seenAt));
            start = end + 1;
        }
        partial.RemoveRange(0, start);
    }

    [GeneratedRegex(@"picture 'tick-([0-9]+(?:\.[0-9]+)?)' was not taken")]
    private static partial Regex TickLine();

    public readonly record struct Entry(string Line, TimeSpan SeenAt);
}
