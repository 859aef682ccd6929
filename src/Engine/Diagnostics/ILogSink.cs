namespace Mirelune.Engine.Diagnostics;

/// <summary>Somewhere debug lines go: the console, a file, or a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}
