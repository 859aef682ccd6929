/*
 * Marks a log line's severity, by which ConsoleLogSink picks its output stream.
 */
namespace Mirelune.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
