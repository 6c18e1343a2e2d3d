/*
 * Checks the reach that SystemReachability.Classify derives from a list of interface types,
 * without asking the machine for its own.
 */
using System.Net.NetworkInformation;

namespace Brackenfall.Engine.Tests.Network;

public class ReachabilityTests
{
    /// <summary>
    /// Loopback and tunnel interfaces count for nothing, and a local network wins over a carrier:
    /// Wwanpp2 with Wireless80211 gives LocalNetwork.
    /// </summary>
    public static TheoryData<NetworkInterfaceType[], NetworkReach> Interfaces => new()
    {
        { [], NetworkReach.None },
        { [NetworkInterfaceType.Loopback, NetworkInterfaceType.Tunnel], NetworkReach.None },
        { [NetworkInterfaceType.Wwanpp], NetworkReach.Carrier },
        { [NetworkInterfaceType.Wwanpp2, NetworkInterfaceType.Wireless80211], NetworkReach.LocalNetwork },
        { [NetworkInterfaceType.Loopback, NetworkInterfaceType.Ethernet], NetworkReach.LocalNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Interfaces_that_are_up_give_the_reach(NetworkInterfaceType[] up, NetworkReach expected) =>
        Assert.Equal(expected, SystemReachability.Classify(up));

}
