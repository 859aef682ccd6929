namespace Mirelune.Platform;

/// <summary>Lists the computer's network interfaces.</summary>
public interface INetworkLinkSource
{
    IReadOnlyList<NetworkLink> GetLinks();
}
