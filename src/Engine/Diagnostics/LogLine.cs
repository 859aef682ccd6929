/*
 * Pairs level with message; both sinks write its text, like "WARNING disk full".
 */
namespace Mirelune.Engine.Diagnostics;

public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"{Level.ToString().ToUpperInvariant()} {Message}";
}
