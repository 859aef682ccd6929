namespace Mirelune.Platform.Ads;

/// <summary>Why the ad network could not load or show an ad.</summary>
public sealed record NetworkAdError(int Code, string Message)
{
    /// <summary>The network had no ad for the request.</summary>
    public const int NoFill = 21;

    /// <summary>The ad cannot be shown in its present state (not loaded, or already shown).</summary>
    public const int NotReady = 22;

    /// <summary>The request asked for something the network does not serve.</summary>
    public const int InvalidRequest = 23;

    /// <summary>The error as one line of text, as it goes into the debug log.</summary>
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}
