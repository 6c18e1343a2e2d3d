using Brackenfall.Backend.Service.Seed;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>
/// What a new account starts with: the seed's start balances (each through the ledger), the first
/// character and its first skin owned and chosen, and a trial ready for every character that has one.
/// </summary>
internal static class StartGrants
{
    public const string Reason = "StartGrant";

    public static void Give(OwnershipStore store, GameData data, string playerId, long now)
    {
        foreach (var (currency, amount) in data.StartBalances)
            store.Credit(playerId, currency, amount, Reason, null, now);
        for (int c = 0; c < data.Roster.Count; c++)
        {
            bool starter = c == 0;
            string trial = !starter && data.Roster[c].TrialHours > 0 ? OwnershipStore.NotStarted : OwnershipStore.NotAvailable;
            store.SetCharacter(playerId, c, starter ? 1 : 0, trial, null);
        }
        if (data.Roster.Count == 0) return;
        store.SetSkinOwned(playerId, 0, 0, 1);
        store.Select(playerId, 0);
        store.SelectSkin(playerId, 0, 0);
    }
}
