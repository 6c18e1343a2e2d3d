using Brackenfall.Backend.Service.Storage;

namespace Brackenfall.Backend.Service.Tutorials;

/// <summary>The SQL of lesson statuses. A lesson without a row is NEW.</summary>
internal sealed class TutorialStore(StoreTransaction tx)
{
    /// <summary>The finished lessons of one key, as (group, lesson) pairs.</summary>
    public HashSet<(string Group, string Lesson)> Finished(string playerId, string key) =>
        tx.Query("SELECT group_id, lesson_name FROM tutorial_status WHERE player_id = @p AND character_key = @k AND status = 'FINISHED'",
            r => (r.GetString(0), r.GetString(1)), ("p", playerId), ("k", key)).ToHashSet();

    /// <summary>Marks the lesson finished; true only for the NEW → FINISHED change (the first finish).</summary>
    public bool Finish(string playerId, string key, string group, string lesson, long now) =>
        tx.Execute("""
            INSERT INTO tutorial_status (player_id, character_key, group_id, lesson_name, status, finished_at, reward_granted)
            VALUES (@p, @k, @g, @l, 'FINISHED', @t, 1)
            ON CONFLICT (player_id, character_key, group_id, lesson_name) DO UPDATE SET status = 'FINISHED', finished_at = @t, reward_granted = 1
            WHERE tutorial_status.status <> 'FINISHED'
            """, ("p", playerId), ("k", key), ("g", group), ("l", lesson), ("t", now)) > 0;
}
