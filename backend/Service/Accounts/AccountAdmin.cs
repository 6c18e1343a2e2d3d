using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>What an operator may change on an account from the server's command line.</summary>
public static class AccountAdmin
{
    /// <summary>The role names the command takes, and the column each sets.</summary>
    public static readonly IReadOnlyDictionary<string, string> Roles = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["translator"] = "is_translator",
        ["host"] = "is_tournament_host",
    };

    /// <summary>Gives the player a role; false when no such player exists.</summary>
    /// <exception cref="ArgumentException">a role not in <see cref="Roles"/></exception>
    public static bool Flag(BackendStore store, string playerId, string role)
    {
        if (!Roles.TryGetValue(role, out var column)) throw new ArgumentException($"the role is {string.Join(" or ", Roles.Keys)}, not \"{role}\"", nameof(role));
        using var tx = store.Begin();
        bool found = new AccountStore(tx).SetRole(playerId, column);
        tx.Commit();
        return found;
    }
}
