using Mirelune.Engine;

namespace Mirelune.Platform;

/// <summary>Hands out the reachability checker that belongs to a scene object.</summary>
public interface IReachabilityService
{
    /// <summary>The checker of that object, made on first request and the same one afterwards.</summary>
    IReachabilityChecker GetInstance(SceneNode owner);
}
