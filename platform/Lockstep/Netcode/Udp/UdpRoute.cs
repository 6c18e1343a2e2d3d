using LiteNetLib;

namespace Brackenfall.Lockstep.Netcode.Udp;

/// <summary>Where a slot's datagrams go: its connection and the token its frames carry.</summary>
public readonly record struct UdpRoute(NetPeer Peer, ulong Token);
