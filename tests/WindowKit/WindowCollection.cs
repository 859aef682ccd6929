[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Mirelune.WindowKit;

/// <summary>
/// Window tests share one process and raylib allows one window per process: they live in this
/// collection, which never runs in parallel, and each opens and closes its own window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Desktop window";
}
