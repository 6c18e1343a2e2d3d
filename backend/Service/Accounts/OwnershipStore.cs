/*
 * Reads and writes one player's balances, ownership, selections, devices and claimed name through
 * the transaction it is given; it holds no other state and leaves the commit to the transaction's
 * owner. StartGrants fills the rows of a new account, and AccountView reads them back after
 * calling EndTrials. Rows may be missing, so single reads answer with 0, false or null, and list
 * reads leave the entry out. Setters insert or overwrite, so repeating one gives the same row,
 * while each successful Credit adds again.
 */
using Brackenfall.Backend.Service.Security;
using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Accounts;

/// <summary>
/// The SQL of balances, goods, the ledger and ownership. Every balance change writes one ledger
/// row with the balance after it, in the same transaction.
/// </summary>
internal sealed class OwnershipStore(StoreTransaction tx)
{
    /// <summary>
    /// These three texts are stored in trial_status and served unchanged by AccountView, so
    /// changing one would leave existing rows unmatched.
    /// </summary>
    public const string NotAvailable = "Not_Available";
    public const string NotStarted = "Not_Started";
    public const string Started = "Started";

    /// <summary>A character's ownership row: owned count, trial status and when a started trial ends.</summary>
    public sealed record CharacterRow(int Index, long Owned, string TrialStatus, long? TrialExpiresAt);

    /// <summary>
    /// Owned is a count, which AccountView serves as it is, not as a yes or no.
    /// </summary>
    public sealed record SkinRow(int Character, int Skin, long Owned);

    /// <summary>
    /// Unlocked is stored as an integer; any value other than 0 reads as true.
    /// </summary>
    public sealed record ItemRow(int Character, int Skin, int Item, bool Unlocked);

    // ---- balances ---------------------------------------------------------------------------------

    public Dictionary<string, long> Balances(string playerId) =>
        tx.Query("SELECT currency_id, balance FROM currencies WHERE player_id = @p ORDER BY currency_id",
            r => (r.GetString(0), r.GetInt64(1)), ("p", playerId)).ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);

    /// <summary>
    /// A good without a row is absent from the result, not listed with 0.
    /// </summary>
    public Dictionary<string, long> Goods(string playerId) =>
        tx.Query("SELECT good_id, count FROM virtual_goods WHERE player_id = @p ORDER BY good_id",
            r => (r.GetString(0), r.GetInt64(1)), ("p", playerId)).ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);

    /// <summary>
    /// Adds to a balance (creating it at 0) and writes the ledger row. A change that would take the
    /// balance below 0 changes nothing and answers false.
    /// </summary>
    public bool Credit(string playerId, string currency, long delta, string reason, string? reference, long now)
    {
        // A currency the player has no row for counts as 0, so a first credit of 100 ends at 100
        // and a first debit is refused.
        long balance = tx.Scalar<long?>("SELECT balance FROM currencies WHERE player_id = @p AND currency_id = @c", ("p", playerId), ("c", currency)) ?? 0;
        // On overflow this throws before either write, so neither the balance nor the ledger
        // changes.
        long after = checked(balance + delta);
        // Reaching exactly 0 is allowed: from 50, a delta of -50 passes and -51 is refused.
        if (after < 0) return false;
        // Stores the total worked out above, not an increment, so the read and this write must
        // stay in the same transaction.
        tx.Execute("""
            INSERT INTO currencies (player_id, currency_id, balance) VALUES (@p, @c, @b)
            ON CONFLICT (player_id, currency_id) DO UPDATE SET balance = @b
            """, ("p", playerId), ("c", currency), ("b", after));
        // The delta is logged as given, so a change of 0 still adds a row. The reference may be
        // null, as it is for start grants.
        tx.Execute("INSERT INTO ledger (entry_id, player_id, currency_id, delta, balance_after, reason, ref, at) VALUES (@e, @p, @c, @d, @b, @r, @f, @t)",
            ("e", Secrets.NewId()), ("p", playerId), ("c", currency), ("d", delta), ("b", after), ("r", reason), ("f", reference), ("t", now));
        return true;
    }

    /// <summary>
    /// Counts rows, not amounts: start grants in two currencies give 2 for "StartGrant".
    /// </summary>
    public long LedgerRows(string playerId, string reason) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM ledger WHERE player_id = @p AND reason = @r", ("p", playerId), ("r", reason));

    // ---- ownership --------------------------------------------------------------------------------

    public List<CharacterRow> Characters(string playerId) =>
        tx.Query("SELECT char_index, owned, trial_status, trial_expires_at FROM character_ownership WHERE player_id = @p",
            r => new CharacterRow(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3)), ("p", playerId));

    /// <summary>
    /// Lists the skins that have a row, in no set order; callers key them by character and skin.
    /// </summary>
    public List<SkinRow> Skins(string playerId) =>
        tx.Query("SELECT char_index, skin_index, owned FROM skin_ownership WHERE player_id = @p",
            r => new SkinRow(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)), ("p", playerId));

    public List<ItemRow> Items(string playerId) =>
        tx.Query("SELECT char_index, skin_index, item_index, unlocked FROM item_ownership WHERE player_id = @p",
            r => new ItemRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt64(3) != 0), ("p", playerId));

    /// <summary>
    /// Rows with an owned count of 0 also count, so this tells whether ownership rows were ever set
    /// up, not whether the player owns a character.
    /// </summary>
    public bool HasCharacters(string playerId) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM character_ownership WHERE player_id = @p", ("p", playerId)) > 0;

    /// <summary>
    /// A missing row gives null, and null &gt; 0 is false, so an unknown index reads as not owned.
    /// </summary>
    public bool OwnsCharacter(string playerId, int index) =>
        tx.Scalar<long?>("SELECT owned FROM character_ownership WHERE player_id = @p AND char_index = @c", ("p", playerId), ("c", index)) > 0;

    /// <summary>
    /// Overwrites all three values together. To change one, pass the current values of the others;
    /// a null trialExpiresAt clears a stored end.
    /// </summary>
    public void SetCharacter(string playerId, int index, long owned, string trialStatus, long? trialExpiresAt) =>
        tx.Execute("""
            INSERT INTO character_ownership (player_id, char_index, owned, trial_status, trial_expires_at) VALUES (@p, @c, @o, @s, @e)
            ON CONFLICT (player_id, char_index) DO UPDATE SET owned = @o, trial_status = @s, trial_expires_at = @e
            """, ("p", playerId), ("c", index), ("o", owned), ("s", trialStatus), ("e", trialExpiresAt));

    /// <summary>Ends every started trial of the player whose end has come; answers how many ended.</summary>
    public int EndTrials(string playerId, long now) =>
        tx.Execute("UPDATE character_ownership SET trial_status = @n, trial_expires_at = NULL WHERE player_id = @p AND trial_status = @s AND trial_expires_at <= @t",
            ("n", NotAvailable), ("p", playerId), ("s", Started), ("t", now));

    /// <summary>
    /// Sets the count and does not add to it: writing 1 twice leaves 1.
    /// </summary>
    public void SetSkinOwned(string playerId, int character, int skin, long owned) =>
        tx.Execute("""
            INSERT INTO skin_ownership (player_id, char_index, skin_index, owned) VALUES (@p, @c, @s, @o)
            ON CONFLICT (player_id, char_index, skin_index) DO UPDATE SET owned = @o
            """, ("p", playerId), ("c", character), ("s", skin), ("o", owned));

    /// <summary>
    /// Null means no choice is stored, which is distinct from a stored 0; AccountView treats both
    /// as the first character.
    /// </summary>
    public int? SelectedCharacter(string playerId) =>
        tx.Scalar<long?>("SELECT selected_char_index FROM selections WHERE player_id = @p", ("p", playerId)) is long l ? (int)l : null;

    /// <summary>
    /// There is one selection row per player, so a new choice replaces the last. Skin choices live
    /// in their own table and stay as they were.
    /// </summary>
    public void Select(string playerId, int character) =>
        tx.Execute("""
            INSERT INTO selections (player_id, selected_char_index) VALUES (@p, @c)
            ON CONFLICT (player_id) DO UPDATE SET selected_char_index = @c
            """, ("p", playerId), ("c", character));

    /// <summary>
    /// Maps character index to skin index; a character without a choice is absent, and AccountView
    /// then shows skin 0.
    /// </summary>
    public Dictionary<int, int> SelectedSkins(string playerId) =>
        tx.Query("SELECT char_index, skin_index FROM selected_skins WHERE player_id = @p",
            r => (r.GetInt32(0), r.GetInt32(1)), ("p", playerId)).ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>
    /// The choice is kept per character, so picking a skin for character 2 leaves that of character
    /// 1 alone.
    /// </summary>
    public void SelectSkin(string playerId, int character, int skin) =>
        tx.Execute("""
            INSERT INTO selected_skins (player_id, char_index, skin_index) VALUES (@p, @c, @s)
            ON CONFLICT (player_id, char_index) DO UPDATE SET skin_index = @s
            """, ("p", playerId), ("c", character), ("s", skin));

    // ---- devices and names ------------------------------------------------------------------------

    /// <summary>The kinds of the player's devices ("phone", "station", "desktop").</summary>
    public List<string> DeviceKinds(string playerId) =>
        tx.Query("SELECT DISTINCT device_kind FROM devices WHERE player_id = @p", r => r.GetString(0), ("p", playerId));

    /// <summary>
    /// Matches the stored text exactly, so pass the form Names.Normalise gives. Null means nobody
    /// holds the name; the id returned may be that of the player who is asking.
    /// </summary>
    public string? NameHolder(string normalisedName) =>
        tx.Single("SELECT player_id FROM display_names WHERE name_norm = @n", r => r.GetString(0), ("n", normalisedName));

    /// <summary>Claims the name for the player, giving up the one claimed before.</summary>
    public void ClaimName(string playerId, string normalisedName, long now)
    {
        // Deleting first keeps one claim per player and lets a player claim their present name
        // again without meeting their own old row.
        tx.Execute("DELETE FROM display_names WHERE player_id = @p", ("p", playerId));
        // The delete above touches only this player's rows, so a name held by someone else is
        // still theirs here; NameHolder tells who has it.
        tx.Execute("INSERT INTO display_names (name_norm, player_id, claimed_at) VALUES (@n, @p, @t)", ("n", normalisedName), ("p", playerId), ("t", now));
    }

    /// <summary>How many name changes of the player succeeded since the time given.</summary>
    public long NameChangesSince(string playerId, long since) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM audit_log WHERE player_id = @p AND at > @t AND outcome = 'ok' AND code IN ('account.change_name', 'BFP_PlayerProfile_NameChange')",
            ("p", playerId), ("t", since));
}
