using System.Globalization;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// Drives a run from a text file, one command a line: `wait S`, `wait-log TEXT`,
/// `wait-active NAME`, `wait-gone NAME`, `tap NAME`, `key NAME`, `shot FILE`, `expect-active NAME`; blank lines and
/// lines starting with '#' are skipped. A tap or key is seen by the frame it is given in; the next
/// line runs a frame later. `wait-log` holds the script, frames going on, until a log line of this
/// run holds TEXT, `wait-active` until an object of that name is active and `wait-gone` until none
/// is (a dialog the user closes from outside the script, say): a script can then
/// wait for what background work does, however slow the machine is.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>A `wait-log`, `wait-active` or `wait-gone` that is not met in this much app time fails the script.</summary>
    public const double LogWaitLimitSeconds = 60;

    private readonly IReadOnlyList<ScriptLine> lines;
    private readonly LogWatch? logWatch;
    private readonly List<string> pendingShots = [];
    private int next;
    private double resumeAt = double.NegativeInfinity;
    private bool waiting;
    private double? conditionWaitStarted;

    private ScriptRunner(IReadOnlyList<ScriptLine> lines)
    {
        this.lines = lines;
        // Watched from the start: the line waited for may come before the script reaches the wait.
        var awaited = lines.Where(l => l.Command == "wait-log").Select(l => l.Argument).ToArray();
        if (awaited.Length > 0)
        {
            logWatch = new LogWatch(awaited);
            Log.AddSink(logWatch);
            WatchesLog = true;
        }
    }

    /// <summary>The run is over: stop hearing the log, which would otherwise keep every script ever run.</summary>
    internal void End()
    {
        if (logWatch is not null)
        {
            Log.RemoveSink(logWatch);
            WatchesLog = false;
        }
    }

    /// <summary>Whether this script still hears the log (for its `wait-log` lines).</summary>
    internal bool WatchesLog { get; private set; }

    /// <summary>Every line has run, the last wait included.</summary>
    public bool Finished => next >= lines.Count && !Failed && !waiting;

    public bool Failed => FailureMessage is not null;

    /// <summary>The app time the next line is due at; in the past when it is due at the next frame.</summary>
    internal double ResumeAt => resumeAt;

    public string? FailureMessage { get; private set; }

    /// <summary>Reads a script; a line that is no command throws with its number.</summary>
    public static ScriptRunner Parse(string text, string origin = "script")
    {
        var parsed = new List<ScriptLine>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var space = line.IndexOf(' ');
            var command = space < 0 ? line : line[..space];
            var argument = space < 0 ? "" : line[(space + 1)..].Trim();
            if (command is not ("wait" or "wait-log" or "wait-active" or "wait-gone" or "tap" or "key" or "shot" or "expect-active"))
            {
                throw new FormatException($"{origin} line {number}: unknown command '{command}'.");
            }
            if (argument.Length == 0)
            {
                throw new FormatException($"{origin} line {number}: '{command}' needs an argument.");
            }
            if (command == "wait" && !(double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0))
            {
                throw new FormatException($"{origin} line {number}: 'wait' takes seconds, not '{argument}'.");
            }
            if (command == "key" && !Enum.TryParse<Key>(argument, ignoreCase: true, out _))
            {
                throw new FormatException($"{origin} line {number}: unknown key '{argument}'.");
            }
            parsed.Add(new ScriptLine(number, command, argument, line));
        }
        return new ScriptRunner(parsed);
    }

    public static ScriptRunner Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Runs the lines that are due at the start of this frame.</summary>
    public void RunDueLines(EngineRuntime runtime)
    {
        if (Failed || !runtime.Clock.HasReached(resumeAt))
        {
            return;
        }
        waiting = false;
        while (next < lines.Count)
        {
            var line = lines[next++];
            switch (line.Command)
            {
                case "wait":
                    resumeAt = runtime.Clock.Time + double.Parse(line.Argument, CultureInfo.InvariantCulture);
                    waiting = true;
                    return;
                case "wait-log":
                    if (!logWatch!.HasSeen(line.Argument))
                    {
                        HoldUntilMet(runtime, line, $"no log line held '{line.Argument}' within {LogWaitLimitSeconds} s");
                        return;
                    }
                    conditionWaitStarted = null;
                    break;
                case "wait-active":
                    if (!FindAll(runtime.Root, line.Argument).Any(n => n.ActiveInHierarchy))
                    {
                        HoldUntilMet(runtime, line, $"'{line.Argument}' was not active within {LogWaitLimitSeconds} s");
                        return;
                    }
                    conditionWaitStarted = null;
                    break;
                case "wait-gone":
                    if (FindAll(runtime.Root, line.Argument).Any(n => n.ActiveInHierarchy && !n.IsDestroyed))
                    {
                        HoldUntilMet(runtime, line, $"'{line.Argument}' was still active after {LogWaitLimitSeconds} s");
                        return;
                    }
                    conditionWaitStarted = null;
                    break;
                case "tap":
                    if (FindVisible(runtime, line.Argument) is not { } rect)
                    {
                        Fail(line, $"no active, visible object named '{line.Argument}' to tap");
                        return;
                    }
                    // A tap that something in front takes (an ad, a dialog) is delivered as a user's
                    // would be, but said at its own line: otherwise a script that meant to reach the
                    // button fails lines later, for a reason far away.
                    ScrollIntoView(runtime, rect);
                    if (CoveredBy(runtime, rect) is { } cover)
                    {
                        Log.Warning($"Script line {line.Number} ({line.Text}): the tap on '{line.Argument}' goes to '{cover.Name}'.");
                    }
                    runtime.Input.QueueTap(rect.WorldRect.Center);
                    resumeAt = double.NegativeInfinity;
                    return;
                case "key":
                    runtime.Input.TapKey(Enum.Parse<Key>(line.Argument, ignoreCase: true));
                    return;
                case "shot":
                    pendingShots.Add(line.Argument);
                    return;
                case "expect-active":
                    if (!FindAll(runtime.Root, line.Argument).Any(n => n.ActiveInHierarchy))
                    {
                        Fail(line, $"expected '{line.Argument}' to be active");
                        return;
                    }
                    break;
            }
        }
    }

    /// <summary>The pictures that this frame should save once it is drawn.</summary>
    public IReadOnlyList<string> TakePendingShots()
    {
        if (pendingShots.Count == 0)
        {
            return [];
        }
        var shots = pendingShots.ToArray();
        pendingShots.Clear();
        return shots;
    }

    /// <summary>Runs the same line again next frame, or fails it once the wait has lasted too long.</summary>
    private void HoldUntilMet(EngineRuntime runtime, ScriptLine line, string failure)
    {
        conditionWaitStarted ??= runtime.Clock.Time;
        if (runtime.Clock.HasReached(conditionWaitStarted.Value + LogWaitLimitSeconds))
        {
            Fail(line, failure);
            return;
        }
        next--;
        waiting = true;
    }

    private void Fail(ScriptLine line, string why) => FailureMessage = $"Script line {line.Number} failed ({line.Text}): {why}";

    private static RectTransform? FindVisible(EngineRuntime runtime, string name)
    {
        var canvas = new UiRect(0, 0, runtime.CanvasSize.X, runtime.CanvasSize.Y);
        return FindAll(runtime.Root, name)
            .Where(n => n.ActiveInHierarchy)
            .Select(n => n.GetComponent<RectTransform>())
            .OfType<RectTransform>()
            .LastOrDefault(r => r.WorldRect is { Width: > 0, Height: > 0 } area && (area.Overlaps(canvas) || ScrollingFlowOf(r.Node) is not null));
    }

    /// <summary>
    /// As a user scrolls to a button before clicking it: a target on a page that scrolls is brought
    /// into view, and the page laid out at once, so the tap goes where the target now is.
    /// </summary>
    private static void ScrollIntoView(EngineRuntime runtime, RectTransform target)
    {
        if (ScrollingFlowOf(target.Node) is not { } flow || flow.Node.GetComponent<RectTransform>() is not { } page)
        {
            return;
        }
        flow.ScrollIntoView(target.WorldRect);
        LayoutPass.LayOut(flow, page, runtime.TextMeasure, runtime.PixelsPerUnit / runtime.ContentScale);
    }

    private static ContentFlow? ScrollingFlowOf(SceneNode node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<ContentFlow>() is { Enabled: true, Overflow: > 0f } flow)
            {
                return flow;
            }
        }
        return null;
    }

    /// <summary>
    /// The node that would catch a tap at the target's centre, when that is neither the target,
    /// inside it, nor one of its parents (a shade that handles nothing swallows a tap as well).
    /// </summary>
    private static SceneNode? CoveredBy(EngineRuntime runtime, RectTransform target)
    {
        if (TapRouter.FindTopmost(runtime.Root, target.WorldRect.Center) is not { } topmost)
        {
            return null;
        }
        for (var n = topmost; n is not null; n = n.Parent)
        {
            if (n == target.Node)
            {
                return null;
            }
        }
        for (var n = target.Node.Parent; n is not null; n = n.Parent)
        {
            if (n == topmost)
            {
                return null;
            }
        }
        return topmost;
    }

    private static IEnumerable<SceneNode> FindAll(SceneNode root, string name) =>
        root.SelfAndDescendants().Where(n => n.Name == name);

    private sealed record ScriptLine(int Number, string Command, string Argument, string Text);
}
