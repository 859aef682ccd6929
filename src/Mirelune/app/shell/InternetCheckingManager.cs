using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform;

/// <summary>Arms the system's reachability checker for this object with the host it should test.</summary>
public sealed class InternetCheckingManager : Component
{
    private static readonly PerRuntime<InternetCheckingManager?> InstancePerRuntime = new();

    public static InternetCheckingManager? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    /// <summary>The well-known public site whose reachability the checker watches.</summary>
    public string ReachabilityHost = "www.example.com";

    private IReachabilityChecker? _reachabilityChecker;

    protected override void OnCreated()
    {
        Instance ??= this;
    }

    protected override void OnFirstRun()
    {
        if (Runtime.Services.TryGet<IReachabilityService>() is not { } service)
        {
            Log.Warning("No reachability checker on this platform; the internet check is not armed.");
            return;
        }
        _reachabilityChecker = service.GetInstance(Node);
        _reachabilityChecker.Host = ReachabilityHost;
    }
}
