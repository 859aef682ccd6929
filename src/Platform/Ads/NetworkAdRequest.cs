namespace Mirelune.Platform.Ads;

/// <summary>A request for one ad, with no targeting options; every load takes a fresh one.</summary>
public sealed class NetworkAdRequest
{
}
