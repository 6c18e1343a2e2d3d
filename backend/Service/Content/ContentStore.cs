using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Content;

/// <summary>The SQL of the login chain's writes: the player's lobby region, content segment and first-run tutorial progress.</summary>
internal sealed class ContentStore(StoreTransaction tx)
{
    public void SetRegion(string playerId, string region) =>
        tx.Execute("UPDATE players SET region = @r WHERE player_id = @p", ("r", region), ("p", playerId));

    public void SetSegment(string playerId, string bundle) =>
        tx.Execute("UPDATE players SET segment_bundle = @b WHERE player_id = @p", ("b", bundle), ("p", playerId));

    /// <summary>Raises the tutorial progress; a lower value than the stored one changes nothing.</summary>
    public void RaiseTutorialProgress(string playerId, int progress) =>
        tx.Execute("UPDATE players SET tut_progress = @g WHERE player_id = @p AND tut_progress < @g", ("g", progress), ("p", playerId));
}
