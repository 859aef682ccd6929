namespace Mirelune.Engine.Diagnostics;

/// <summary>
/// The debug log. Lines are part of the app's behaviour, so they go to every global sink
/// (console, --log file) and to the capture of the flow that wrote them. A line over
/// <see cref="MaxLineChars"/> is cut for all of them alike, keeping its start and
/// saying its full length: a huge document in a line must not fill the disk or the memory.
/// </summary>
public static class Log
{
    /// <summary>A log line longer than this many characters is cut, with its full length said.</summary>
    public const int MaxLineChars = 64 * 1024;

    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly object SinkGate = new();
    private static ILogSink[] sinks = [];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, Budget(message));
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(line);
        }
        CurrentCapture.Value?.Add(line);
    }

    /// <summary>
    /// The line <paramref name="prefix"/> followed by <paramref name="text"/> from outside, cut
    /// to the line budget before it is built, so a huge text costs no copy of itself.
    /// </summary>
    public static string Line(string prefix, string text)
    {
        var room = Math.Max(0, MaxLineChars - prefix.Length);
        return text.Length <= room
            ? prefix + text
            : $"{prefix}{text.AsSpan(0, room)} [cut: the line was {prefix.Length + (long)text.Length:N0} characters]";
    }

    private static string Budget(string message) => message.Length <= MaxLineChars ? message : Line("", message);

    public static void AddSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Starts collecting the lines written from this flow until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture, LogCapture? outer)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture))
        {
            CurrentCapture.Value = outer;
        }
    }
}
