using System.Net.NetworkInformation;

namespace Mirelune.Platform;

/// <summary>The network interfaces the operating system reports.</summary>
public sealed class SystemNetworkLinks : INetworkLinkSource
{
    public IReadOnlyList<NetworkLink> GetLinks()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => new NetworkLink(n.Name, n.OperationalStatus == OperationalStatus.Up, n.NetworkInterfaceType == NetworkInterfaceType.Loopback))
                .ToArray();
        }
        catch (NetworkInformationException)
        {
            // No interface list at all reads as no network.
            return [];
        }
    }
}
