using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace EntryTeam.Game.Frontend;

/// <summary>The address other machines on the network reach this one at, for the join hints.</summary>
public static class LanAddress
{
    /// <summary>An IPv4 address of an interface that is up, private ranges first; 127.0.0.1 when there is none.</summary>
    public static string Find()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var u in nic.GetIPProperties().UnicastAddresses) found.Add(u.Address);
            }
        }
        catch (NetworkInformationException) { }
        return Pick(found).ToString();
    }

    /// <summary>The best of the given addresses for another machine to reach: private IPv4, then any other routable IPv4.</summary>
    public static IPAddress Pick(IEnumerable<IPAddress> addresses)
    {
        var v4 = addresses.Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a) && !LinkLocal(a)).ToList();
        return v4.FirstOrDefault(Private) ?? v4.FirstOrDefault() ?? IPAddress.Loopback;
    }

    private static bool Private(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168);
    }

    private static bool LinkLocal(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b[0] == 169 && b[1] == 254;
    }
}
