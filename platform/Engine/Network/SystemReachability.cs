using System.Net.NetworkInformation;

namespace Brackenfall.Engine;

/// <summary>
/// Reachability from the system's network interfaces: an operational interface other than the
/// loopback and tunnels counts, a mobile broadband one as the carrier, any other as the local
/// network (which a desktop always prefers).
/// </summary>
public sealed class SystemReachability : IReachability
{
    public NetworkReach Current
    {
        get
        {
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"the network interfaces cannot be read, counting as no network: {e.Message}");
                return NetworkReach.None;
            }
            return Classify(interfaces.Where(i => i.OperationalStatus == OperationalStatus.Up).Select(i => i.NetworkInterfaceType));
        }
    }

    /// <summary>The reach given by the types of the interfaces that are up.</summary>
    public static NetworkReach Classify(IEnumerable<NetworkInterfaceType> up)
    {
        var reach = NetworkReach.None;
        foreach (var type in up)
        {
            switch (type)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Unknown:
                    continue;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                    if (reach == NetworkReach.None) reach = NetworkReach.Carrier;
                    break;
                default:
                    return NetworkReach.LocalNetwork;
            }
        }
        return reach;
    }
}
