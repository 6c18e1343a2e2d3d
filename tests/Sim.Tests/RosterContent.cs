using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// The sample roster as the fight loads it: every file under content/characters, and the
/// fighters that content/roster.json lists by identifier.
/// </summary>
internal static class RosterContent
{
    public static string Root => Repository.Content;

    public static string Characters => Repository.Characters;

    public static AssetDB Db => Roster.Characters;

    /// <summary>Fighter identifier to character GUID, as the roster index lists them.</summary>
    public static IReadOnlyDictionary<string, string> Fighters => Roster.Fighters;

    public static BFE_CharacterData Fighter(string id) => Roster.Fighter(id);

    /// <summary>A move of the character: a standard entry, or one reached through a chain.</summary>
    public static BFE_MoveData? Resolve(BFE_CharacterData character, BFE_MoveChain chain) =>
        chain.UsesCustomMove
            ? Db.Find<BFE_MoveData>(chain.change_to_custom_move.Guid)
            : (int)chain.change_to_default_move < character.character_move_list.Count
                ? Db.Find<BFE_MoveData>(character.character_move_list[(int)chain.change_to_default_move].Guid)
                : null;

    public static IEnumerable<BFE_MoveFrameData> Records(BFE_MoveData move) =>
        move.move_frame_data.Select(link => Db.Find<BFE_MoveFrameData>(link.Guid)!);

    /// <summary>
    /// Every move of a character the fight can reach: its move list, then every follow-up,
    /// trigger chain and (for the character's own moves) parry answer, transitively. Hit
    /// reactions name moves of the target, which are entries of its own standard list.
    /// </summary>
    public static List<BFE_MoveData> Reachable(BFE_CharacterData character, Action<string>? fault = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<BFE_MoveData>();
        var queue = new Queue<(BFE_MoveData? Move, string From)>();
        foreach (var link in character.character_move_list) queue.Enqueue((Db.Find<BFE_MoveData>(link.Guid), "move list"));
        while (queue.Count > 0)
        {
            var (move, from) = queue.Dequeue();
            if (move == null)
            {
                fault?.Invoke($"{from} names no move");
                continue;
            }
            if (!seen.Add(move.Guid)) continue;
            order.Add(move);
            queue.Enqueue((Resolve(character, move.move_next), $"{move.move_name}'s follow-up"));
            foreach (var record in Records(move))
            {
                if (record is BFE_MoveFrameData_TriggerFrame { trigger_reaction.move_chain_change: true } trigger)
                    queue.Enqueue((Resolve(character, trigger.trigger_reaction.move_chain_change_reaction), $"a trigger of {move.move_name}"));
                if (record is BFE_MoveFrameData_HitBox_HitFrame { self_reaction.move_chain_change: true } hit)
                    queue.Enqueue((Resolve(character, hit.self_reaction.move_chain_change_reaction!), $"the self reaction of {move.move_name}"));
            }
        }
        return order;
    }
}
