/*
 * Adapts the realtime client to IRealtimeRoom by plain forwarding; it keeps no room state of its
 * own, so each read asks the client again.
 */
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.Game.Match;

/// <summary>The room of the realtime client, as the match code sees a room.</summary>
public sealed class RealtimeRoom(RealtimeClient client) : IRealtimeRoom
{
    private readonly RealtimeClient _client = client ?? throw new ArgumentNullException(nameof(client));

    /// <summary>
    /// Passed on without an offset, so slots must count from 1: in a room of two,
    /// RoomReadiness.IsReady looks for READY_P1 and READY_P2.
    /// </summary>
    public int LocalPlayerNumber => _client.LocalSlot;

    public bool IsMasterClient => _client.IsMasterClient;

    public int PlayerCount => _client.MemberCount;

    public int MaxPlayers => _client.RoomSize;

    public void SetCustomProperties(IReadOnlyDictionary<string, object> properties) => _client.SetProperties(properties);

    /// <summary>
    /// The type of the out argument picks the client's overload, here the boolean one.
    /// </summary>
    public bool TryGetRoomProperty(string key, out bool value) => _client.TryGetProperty(key, out value);

    public bool TryGetRoomProperty(string key, out string? value) => _client.TryGetProperty(key, out value);
}
