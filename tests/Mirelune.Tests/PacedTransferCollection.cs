namespace Mirelune.Tests;

/// <summary>
/// Tests that watch what the app does frame by frame while the demo server paces an answer in
/// wall time (a bar following a slow body, a long walk of requests against a wall-time limit)
/// need the machine's time to themselves: they live in this collection, which runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PacedTransferCollection
{
    public const string Name = "Paced transfers";
}
