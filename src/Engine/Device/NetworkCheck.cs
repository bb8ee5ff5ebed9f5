using System.Net.NetworkInformation;
using Engine.Core;

namespace Engine.Device;

/// <summary>
/// A cheap look at the machine's network interfaces that sets <see cref="Application.internetReachability"/>.
/// It sends nothing: an interface that is up is taken as a way out, as the game only needs to know
/// whether trying a download is worth it.
/// </summary>
public static class NetworkCheck
{
    /// <summary>Looks at the interfaces now, stores the answer in the application and returns it.</summary>
    public static NetworkReachability Refresh()
    {
        var reachability = NetworkReachability.NotReachable;
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            for (int i = 0; i < interfaces.Length; i++)
            {
                var found = ReachabilityOf(interfaces[i].NetworkInterfaceType, interfaces[i].OperationalStatus);
                if (found > reachability) reachability = found;
            }
        }
        catch (NetworkInformationException e)
        {
            // Without a way to ask, assume the network is there and let requests report their own failures.
            Log.Warning($"Could not list the network interfaces: {e.Message}");
            reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        Application.internetReachability = reachability;
        return reachability;
    }

    /// <summary>What one interface offers: one that is down, loopback and tunnels lead nowhere, mobile modems are carrier data.</summary>
    public static NetworkReachability ReachabilityOf(NetworkInterfaceType type, OperationalStatus status)
    {
        if (status != OperationalStatus.Up) return NetworkReachability.NotReachable;
        switch (type)
        {
            case NetworkInterfaceType.Loopback:
            case NetworkInterfaceType.Tunnel:
                return NetworkReachability.NotReachable;
            case NetworkInterfaceType.Wwanpp:
            case NetworkInterfaceType.Wwanpp2:
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            default:
                // Some systems name ordinary adapters "unknown"; trying and failing costs less than never trying.
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
