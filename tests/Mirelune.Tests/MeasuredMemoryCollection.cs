namespace Mirelune.Tests;

/// <summary>
/// Tests that bound what the whole process allocates while the app meets a hostile input: they
/// live in this collection, which runs alone, so no other test's allocations are counted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredMemoryCollection
{
    public const string Name = "Measured memory";
}
