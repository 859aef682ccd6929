namespace Mirelune.Tests;

/// <summary>
/// The app's tests run side by side, each with a runtime of its own. Those that change what the
/// whole process shares (an environment variable) live in this collection, which runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
