using LiteNetLib;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>A member admitted to a room: its connection, slot, nickname and session token.</summary>
internal sealed record RelayMember(NetPeer Peer, RelayRoom Room, int Slot, string Nickname, ulong Token);
