namespace Mirelune.Platform.Ads;

/// <summary>Why the mediation network could not load or show an ad.</summary>
public sealed record MediationError(int Code, string Description)
{
    /// <summary>No network had an ad to give.</summary>
    public const int NoFill = 101;

    /// <summary>An ad was asked to show while none was ready.</summary>
    public const int NothingReady = 102;
}
