using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>
/// Hands a simulated network's events and completions to the app from the frame loop, on the main
/// thread and never inside the call that caused them, as a real SDK does. Its node lives across
/// scenes, like the network it serves.
/// </summary>
internal sealed class AdEventPump : Component
{
    private readonly List<Pending> pending = [];
    private long sequence;

    public static AdEventPump Create(EngineRuntime runtime, string nodeName)
    {
        var node = runtime.CreateNode(nodeName);
        runtime.KeepAcrossScenes(node);
        return node.AddComponent<AdEventPump>();
    }

    /// <summary>Runs the action in a later frame, once that many seconds of app time have passed.</summary>
    public void After(float seconds, Action action)
    {
        var due = Clock.Time + Math.Max(0f, seconds);
        pending.Add(new Pending(due, Clock.FrameCount, sequence++, action));
        Runtime.Frames.WakeAt(due);
    }

    /// <summary>Runs the action in the next frame.</summary>
    public void Soon(Action action) => After(0f, action);

    protected override void OnFrame()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var frame = Clock.FrameCount;
        var due = pending
            .Where(p => p.PostedInFrame < frame && Clock.HasReached(p.Due))
            .OrderBy(p => p.Due)
            .ThenBy(p => p.Sequence)
            .ToArray();
        foreach (var item in due)
        {
            pending.Remove(item);
            // A failing listener must not stop the events behind it.
            OutsideCode.Run(item.Action, "An ad event listener failed");
        }
    }

    private sealed record Pending(double Due, long PostedInFrame, long Sequence, Action Action);
}
