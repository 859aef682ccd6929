using System.Runtime.CompilerServices;

namespace Mirelune.Engine;

/// <summary>
/// A static member whose value belongs to the runtime the code runs in (<see cref="EngineRuntime.Current"/>),
/// not to the process. Components keep reaching each other through statics, each runtime starts
/// with none of them set and keeps what its components store for as long as it lives, and two
/// runtimes in one process (tests side by side) never see each other's.
/// </summary>
public sealed class PerRuntime<T>
{
    private readonly ConditionalWeakTable<EngineRuntime, StrongBox<T>> values = new();

    /// <summary>The current runtime's value: the type's default until one is set, or where no runtime runs.</summary>
    public T Value
    {
        get => EngineRuntime.Current is { } runtime && values.TryGetValue(runtime, out var box) ? box.Value! : default!;
        set
        {
            var runtime = EngineRuntime.Current
                ?? throw new InvalidOperationException("A static that lives with the runtime was set where no runtime runs.");
            values.GetValue(runtime, static _ => new StrongBox<T>()).Value = value;
        }
    }
}
