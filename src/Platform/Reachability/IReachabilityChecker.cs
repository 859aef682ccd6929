namespace Mirelune.Platform;

/// <summary>The system's reachability checker for one owner: it watches whether one host can be reached.</summary>
public interface IReachabilityChecker
{
    /// <summary>The host name the checker tests, such as "www.example.com".</summary>
    string Host { get; set; }
}
