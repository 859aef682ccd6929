using System.Runtime.CompilerServices;
using Mirelune.Engine;

namespace Mirelune.Platform;

/// <summary>
/// The desktop's stand-in: one checker per scene object, holding the host it was told to test.
/// It sends nothing over the network; the app never asks it for a result.
/// </summary>
public sealed class DesktopReachabilityService : IReachabilityService
{
    // Keyed weakly, so a destroyed object takes its checker with it.
    private readonly ConditionalWeakTable<SceneNode, Checker> checkers = [];

    public IReachabilityChecker GetInstance(SceneNode owner) => checkers.GetValue(owner, static _ => new Checker());

    private sealed class Checker : IReachabilityChecker
    {
        public string Host { get; set; } = "";
    }
}
