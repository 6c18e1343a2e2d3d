using Brackenfall.Backend.Service.Dispatch;

namespace Brackenfall.Backend.Service;

/// <summary>
/// Who is connected, over every service instance that shares the store: the free counts and
/// "accessible" read it inside a command.
/// </summary>
public interface IPresenceRegistry
{
    /// <summary>Idle signed-in players per lobby region (a region with none is absent).</summary>
    IReadOnlyDictionary<string, long> FreeByRegion(CommandScope scope);

    /// <summary>Whether any device of the player is connected to some instance.</summary>
    bool IsOnline(CommandScope scope, string playerId);

    /// <summary>The player's state: "idle", "pending" (searching) or "in_match".</summary>
    void SetState(CommandScope scope, string playerId, string state);
}
