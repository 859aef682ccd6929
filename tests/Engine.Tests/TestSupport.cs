using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Tests;

/// <summary>What the probes saw, in the order they saw it.</summary>
internal sealed class Journal
{
    private readonly List<string> entries = [];

    public IReadOnlyList<string> Entries => entries;

    public void Add(string entry) => entries.Add(entry);

    /// <summary>The entries since the last call, and forgets them.</summary>
    public string[] Take()
    {
        var taken = entries.ToArray();
        entries.Clear();
        return taken;
    }
}

/// <summary>A component that writes each lifecycle step it receives to a journal.</summary>
internal class Probe : Component
{
    public Journal Journal = null!;
    public string? Tag;
    public bool RecordFrames;

    public string Id => Tag ?? Name;

    protected internal override void OnCreated() => Journal.Add($"{Id} created");

    protected internal override void OnEnabled() => Journal.Add($"{Id} enabled");

    protected internal override void OnFirstRun() => Journal.Add($"{Id} first run");

    protected internal override void OnFrame()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Id} frame");
        }
    }

    protected internal override void OnDisabled() => Journal.Add($"{Id} disabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Id} destroyed");
}

internal static class TestScene
{
    public static Probe AddProbe(this SceneNode node, Journal journal, string? tag = null, bool recordFrames = false) =>
        node.AddComponent(new Probe { Journal = journal, Tag = tag, RecordFrames = recordFrames });

    /// <summary>A stepped host with frames of a tenth of a second, so times read easily.</summary>
    public static SteppedHost Host() => new(frameStep: 0.1f);
}
