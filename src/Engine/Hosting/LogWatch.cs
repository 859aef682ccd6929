using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// Remembers which of a few texts some log line has held, for a script's `wait-log`. Lines come
/// from any thread, the question from the frame loop.
/// </summary>
internal sealed class LogWatch(IReadOnlyCollection<string> texts) : ILogSink
{
    private readonly Lock gate = new();
    private readonly HashSet<string> seen = [];

    public void Write(LogLine line)
    {
        var text = line.ToString();
        lock (gate)
        {
            foreach (var awaited in texts)
            {
                if (text.Contains(awaited, StringComparison.Ordinal))
                {
                    seen.Add(awaited);
                }
            }
        }
    }

    public bool HasSeen(string text)
    {
        lock (gate)
        {
            return seen.Contains(text);
        }
    }
}
