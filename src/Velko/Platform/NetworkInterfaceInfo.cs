using System.Net;
using System.Net.NetworkInformation;

namespace Velko;

/// <summary>One network interface as the system lists it: names, hardware address text (upper-case hex, no separators) and unicast addresses in order.</summary>
public sealed record NetworkInterfaceInfo(string Name, string Description, bool IsLoopback, string HardwareAddress, IReadOnlyList<IPAddress> UnicastAddresses)
{
    /// <summary>Every interface of this machine, in the system's order; none when the system will not tell.</summary>
    public static IReadOnlyList<NetworkInterfaceInfo> ReadAll()
    {
        var list = new List<NetworkInterfaceInfo>();
        try
        {
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = new List<IPAddress>();
                foreach (UnicastIPAddressInformation u in ni.GetIPProperties().UnicastAddresses)
                    addresses.Add(u.Address);
                list.Add(new NetworkInterfaceInfo(ni.Name, ni.Description, ni.NetworkInterfaceType == NetworkInterfaceType.Loopback,
                    ni.GetPhysicalAddress().ToString(), addresses));
            }
        }
        catch (NetworkInformationException e)
        {
            EngineLog.Warning("network interfaces could not be read: " + e.Message);
        }
        return list;
    }
}
