namespace Mirelune.Engine.Diagnostics;

/// <summary>
/// Collects the lines written from one logical flow (a test and the main-thread work it drives),
/// so tests running side by side never see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> lines = [];
    private readonly LogCapture? outer;
    private readonly object gate = new();

    internal LogCapture(LogCapture? outer) => this.outer = outer;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string message, LogLevel? level = null) =>
        Lines.Any(l => l.Message == message && (level is null || l.Level == level));

    public bool ContainsStart(string prefix, LogLevel? level = null) =>
        Lines.Any(l => l.Message.StartsWith(prefix, StringComparison.Ordinal) && (level is null || l.Level == level));

    public int Count(string message) => Lines.Count(l => l.Message == message);

    internal void Add(LogLine line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
        outer?.Add(line);
    }

    public void Dispose() => Log.EndCapture(this, outer);
}
