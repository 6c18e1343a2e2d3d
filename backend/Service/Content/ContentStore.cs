using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Content;

/// <summary>
/// The SQL of the login chain's writes (the player's lobby region, content segment and first-run
/// tutorial progress) and of the translators' text overrides.
/// </summary>
internal sealed class ContentStore(StoreTransaction tx)
{
    public void SetRegion(string playerId, string region) =>
        tx.Execute("UPDATE players SET region = @r WHERE player_id = @p", ("r", region), ("p", playerId));

    public void SetSegment(string playerId, string bundle) =>
        tx.Execute("UPDATE players SET segment_bundle = @b WHERE player_id = @p", ("b", bundle), ("p", playerId));

    /// <summary>Raises the tutorial progress; a lower value than the stored one changes nothing.</summary>
    public void RaiseTutorialProgress(string playerId, int progress) =>
        tx.Execute("UPDATE players SET tut_progress = @g WHERE player_id = @p AND tut_progress < @g", ("g", progress), ("p", playerId));

    public List<LocalisationOverride> Overrides() =>
        tx.Query("SELECT loc_key, lang, text, edited_by, edited_at FROM localization_overrides",
            r => new LocalisationOverride(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)));

    public void SetOverride(string key, string lang, string text, string editedBy, long now) =>
        tx.Execute("""
            INSERT INTO localization_overrides (loc_key, lang, text, edited_by, edited_at) VALUES (@k, @l, @t, @b, @n)
            ON CONFLICT (loc_key, lang) DO UPDATE SET text = @t, edited_by = @b, edited_at = @n
            """, ("k", key), ("l", lang), ("t", text), ("b", editedBy), ("n", now));

    public bool IsTranslator(string playerId) =>
        tx.Scalar<long>("SELECT is_translator FROM players WHERE player_id = @p", ("p", playerId)) != 0;
}
