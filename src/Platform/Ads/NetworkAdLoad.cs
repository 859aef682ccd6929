namespace Mirelune.Platform.Ads;

/// <summary>
/// One load a simulated network was asked for: the format, the ad unit (empty for the mediation
/// network), the app time and whether the request was personalised.
/// </summary>
public sealed record NetworkAdLoad(NetworkAdFormat Format, string AdUnitId, double Time, bool Personalised);
