/*
 * Builds a snapshot of one player's account by laying sparse ownership rows over the seed's
 * roster. Read loads the rows into dictionaries keyed by catalogue index, then walks characters,
 * skins and items in roster order, filling gaps with defaults. Rows beyond the catalogue are left
 * out. Table turns a dictionary of amounts, such as Balances or Goods, into reply data.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Seed;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>
/// The account as both account reads serve it: balances, goods, the selected character and skins,
/// and the characters with their skins and items, shaped by the catalogue (one entry per catalogue
/// position, whatever rows exist).
/// </summary>
internal sealed class AccountView
{
    private AccountView() { }

    public required Dictionary<string, long> Balances { get; init; }
    public required Dictionary<string, long> Goods { get; init; }
    public required string SelectedCharacter { get; init; }
    /// <summary>
    /// Holds one skin index per character, in the same order as Characters.
    /// </summary>
    public required JsonArray SelectedSkins { get; init; }
    public required JsonArray Characters { get; init; }
    public required bool MobileAppConnected { get; init; }

    /// <summary>Reads the account, first ending the trials whose time is up (the service owns trial expiry).</summary>
    public static AccountView Read(OwnershipStore store, GameData data, string playerId, long now)
    {
        // This writes to the store, and must come before the characters are loaded, or a lapsed
        // trial would still show as started.
        store.EndTrials(playerId, now);
        var characters = store.Characters(playerId).ToDictionary(c => c.Index);
        var skins = store.Skins(playerId).ToDictionary(s => (s.Character, s.Skin));
        var items = store.Items(playerId).ToDictionary(i => (i.Character, i.Skin, i.Item));
        var chosen = store.SelectedSkins(playerId);
        int selected = store.SelectedCharacter(playerId) ?? 0;
        var list = new JsonArray();
        var selectedSkins = new JsonArray();
        for (int c = 0; c < data.Roster.Count; c++)
        {
            var shape = data.Roster[c];
            characters.TryGetValue(c, out var row);
            // Without a row, the rule of StartGrants applies: character 0 has no trial, and a
            // later one with TrialHours above 0 has one ready.
            string trial = row?.TrialStatus ?? (c > 0 && shape.TrialHours > 0 ? OwnershipStore.NotStarted : OwnershipStore.NotAvailable);
            // Milliseconds: an end at 10,000 read at 4,000 leaves 6,000, and an unstarted 2-hour
            // trial shows 7,200,000. Started can come from a row alone, so row is not null there.
            long trialTime = trial switch
            {
                OwnershipStore.Started => Math.Max(0, (row!.TrialExpiresAt ?? now) - now),
                OwnershipStore.NotStarted => shape.TrialHours * 3_600_000L,
                _ => 0,
            };
            var skinList = new JsonArray();
            for (int s = 0; s < shape.ItemsPerSkin.Count; s++)
            {
                var itemList = new JsonArray();
                for (int i = 0; i < shape.ItemsPerSkin[s]; i++)
                    itemList.Add(new JsonObject { ["unlocked"] = items.TryGetValue((c, s, i), out var item) && item.Unlocked ? 1 : 0 });
                skinList.Add(new JsonObject { ["skin_exist"] = skins.TryGetValue((c, s), out var skin) ? skin.Owned : 0, ["items"] = itemList });
            }
            list.Add(new JsonObject { ["vgood"] = row?.Owned ?? 0, ["trial_status"] = trial, ["trial_time"] = trialTime, ["skins"] = skinList });
            selectedSkins.Add(chosen.TryGetValue(c, out int chosenSkin) ? chosenSkin : 0);
        }
        // A phone or a station alone is not enough; both kinds must be present.
        var kinds = store.DeviceKinds(playerId);
        // A selection past the end of the roster falls back to the first character's id, or to ""
        // when the roster is empty.
        return new AccountView
        {
            Balances = store.Balances(playerId),
            Goods = store.Goods(playerId),
            SelectedCharacter = selected < data.Roster.Count ? data.Roster[selected].Id : data.Roster.FirstOrDefault()?.Id ?? "",
            SelectedSkins = selectedSkins,
            Characters = list,
            MobileAppConnected = kinds.Contains("phone") && kinds.Contains("station"),
        };
    }

    public static BackendData Table(Dictionary<string, long> values)
    {
        var table = new BackendData();
        foreach (var (key, value) in values) table.Set(key, value);
        return table;
    }
}
