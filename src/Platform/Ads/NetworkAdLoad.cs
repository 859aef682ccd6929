namespace Mirelune.Platform.Ads;

/// <summary>One load the simulated ad network was asked for: the format, the ad unit and the app time.</summary>
public sealed record NetworkAdLoad(NetworkAdFormat Format, string AdUnitId, double Time);
