namespace Mirelune.Engine.Net;

/// <summary>One step a received chunk of a body goes through.</summary>
internal delegate void ChunkStep(ReadOnlyMemory<byte> chunk);

/// <summary>
/// Where the chunks of a body streamed to a file go, in three kinds of step: <see cref="Admit"/>
/// on the reading thread before anything else (so a body that breaks a promise stops at the
/// chunk that breaks it), <see cref="Write"/> to the file, and the <see cref="Watchers"/> (hashes,
/// a streamed check) that see each chunk once it is written. Each step takes the chunks one at a
/// time and in order; different steps may work on different chunks at once.
/// </summary>
internal sealed class BodySink(ChunkStep? admit, ChunkStep write, IReadOnlyList<ChunkStep> watchers)
{
    public ChunkStep? Admit { get; } = admit;

    public ChunkStep Write { get; } = write;

    public IReadOnlyList<ChunkStep> Watchers { get; } = watchers;
}
