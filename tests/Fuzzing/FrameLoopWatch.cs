using System.Text.RegularExpressions;
using Mirelune.Engine.Diagnostics;
using Xunit.Sdk;

namespace Mirelune.Fuzzing;

/// <summary>
/// Captures the log of one case and fails it on any line the engine writes when an exception got
/// past the app's code into the frame loop.
/// </summary>
internal sealed partial class FrameLoopWatch : IDisposable
{
    public LogCapture Capture { get; } = Log.Capture();

    /// <summary>
    /// The engine's texts for an exception that escaped into the frame loop: from a component step
    /// (a tap's too), a routine (its clean-up too), a delayed call, posted work, a video event
    /// handler, a button listener, an Escape handler, an ad event listener or a held ad request.
    /// </summary>
    [GeneratedRegex(
        @"^(\S+ on '.*' failed in its (creation|enable|first run|frame step|tap step|pause|disable|destroy): "
        + @"|Routine .+ of \S+ on '.*' (ended with an error|failed in its clean-up): "
        + @"|Posted work \S+ failed: "
        + @"|Escape on '.*' failed: "
        + @"|A held request of the .+ failed: "
        + @"|The share result handler failed: "
        + @"|[A-Za-z_]\w*\.[A-Za-z_]\w* failed: "
        + @"|A \S+ handler of the video player on '.*' failed: "
        + @"|Button '.*' listener failed: "
        + @"|An ad event listener failed: )",
        RegexOptions.Singleline)]
    private static partial Regex EscapedException();

    public void AssertNothingEscaped()
    {
        var escaped = Capture.Lines.Where(l => EscapedException().IsMatch(l.Message)).ToArray();
        if (escaped.Length > 0)
        {
            throw new XunitException("An exception escaped into the frame loop:" + Environment.NewLine + string.Join(Environment.NewLine, escaped.Select(l => l.Message)));
        }
    }

    public void Dispose() => Capture.Dispose();
}
