/*
 * Answers two lesson requests: Catch reports the lessons and statuses of one key, and Finish
 * records a lesson as done and pays its reward. Both look the key up in the loaded game data,
 * check that the player owns the character and read the finished lessons through TutorialStore, on
 * the transaction of the request context. Locked decides from that finished set whether a group is
 * open, so the status Catch shows and the refusal Finish gives follow the same rule.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Accounts;
using Brackenfall.Backend.Service.Dispatch;
using Brackenfall.Backend.Service.Seed;

namespace Brackenfall.Backend.Service.Tutorials;

/// <summary>
/// Lesson definitions and the player's lesson statuses. Statuses come in the order of the
/// definitions; the lessons of a character the player does not own read "UNOWNED". A lesson's
/// reward is paid on its first finish only, in the same transaction.
/// </summary>
internal sealed class TutorialHandlers
{
    public const string General = "GEN";
    public const string RewardReason = "BFT_Tutorial_Finish";
    private const string KeyPattern = "^(GEN|_c[0-9]{2})$";

    [Request("BFT_Tutorial_Catch")]
    [Attr("character_id", AttrType.String, Required = true, MaxLength = 16)]
    [Attr("version", AttrType.String, MaxLength = 64)]
    private Reply Catch(RequestContext ctx)
    {
        string key = ctx.Attrs.GetString("character_id")!;
        var data = ctx.Service.Data;
        int index = CharacterIndex(data, key);
        // GEN passes without a roster entry, so index may be -1 from here on. The ownership test
        // below is skipped for GEN and never sees that value.
        if (key != General && index < 0) return Reply.Fail(ErrorCodes.UnknownCharacter);
        // A roster character without lessons gets an empty catalogue, not an error. Its empty
        // version never counts as up to date, so the reply carries empty group lists.
        var catalogue = data.Tutorials.GetValueOrDefault(key) ?? new TutorialCatalogue(key, "", [], []);
        bool owned = key == General || new OwnershipStore(ctx.Tx.Store).OwnsCharacter(ctx.PlayerId!, index);
        var finished = new TutorialStore(ctx.Tx.Store).Finished(ctx.PlayerId!, key);
        bool upToDate = catalogue.Version.Length > 0 && ctx.Attrs.GetString("version") == catalogue.Version;

        // Definitions go out only when the client's version differs, statuses every time.
        // DeepClone is needed because a JsonNode can have only one parent, while the catalogue's
        // node serves later requests too.
        var reply = new BackendData().Set("up_to_date", upToDate);
        if (!upToDate)
            reply.Set("version", catalogue.Version).Set("tutorials", new JsonObject { ["groups"] = catalogue.Groups.DeepClone() });
        var groups = new JsonArray();
        foreach (var group in catalogue.Rules)
        {
            // Matching on the group and lesson pair keeps equal lesson names in two groups apart.
            // With 2 of 3 finished, progress is "2/3" and completed is false; a group without
            // lessons reads "0/0" and completed.
            int done = group.Lessons.Count(l => finished.Contains((group.Id, l.Name)));
            var lessons = new JsonArray();
            foreach (var lesson in group.Lessons)
                lessons.Add(new JsonObject { ["status"] = !owned ? "UNOWNED" : finished.Contains((group.Id, lesson.Name)) ? "FINISHED" : "NEW" });
            groups.Add(new JsonObject
            {
                ["id"] = group.Id,
                ["progress"] = done.ToString(CultureInfo.InvariantCulture) + "/" + group.Lessons.Count.ToString(CultureInfo.InvariantCulture),
                ["locked"] = !owned || Locked(catalogue, group, finished),
                ["completed"] = done == group.Lessons.Count,
                ["lessons"] = lessons,
            });
        }
        return Reply.Ok(reply.Set("tutorials_status", new JsonObject { ["groups"] = groups }));
    }

    [Request("BFT_Tutorial_Finish")]
    [Attr("characterId", AttrType.String, Required = true, Pattern = KeyPattern)]
    [Attr("group", AttrType.String, Required = true, MaxLength = 64)]
    [Attr("name", AttrType.String, Required = true, MaxLength = 64)]
    private Reply Finish(RequestContext ctx)
    {
        string key = ctx.Attrs.GetString("characterId")!, groupId = ctx.Attrs.GetString("group")!, name = ctx.Attrs.GetString("name")!;
        var data = ctx.Service.Data;
        string playerId = ctx.PlayerId!;
        if (!data.Tutorials.TryGetValue(key, out var catalogue)) return Reply.Fail(ErrorCodes.NotFound, "attribute", "characterId");
        var group = catalogue.Rules.FirstOrDefault(g => g.Id == groupId);
        var lesson = group?.Lessons.FirstOrDefault(l => l.Name == name);
        // A missing group leaves lesson null as well, so the group is tested first to name the
        // right attribute.
        if (group == null || lesson == null) return Reply.Fail(ErrorCodes.NotFound, "attribute", group == null ? "group" : "name");
        var ownership = new OwnershipStore(ctx.Tx.Store);
        if (key != General && !ownership.OwnsCharacter(playerId, CharacterIndex(data, key))) return Reply.Fail(ErrorCodes.Forbidden);
        var store = new TutorialStore(ctx.Tx.Store);
        if (Locked(catalogue, group, store.Finished(playerId, key))) return Reply.Fail(ErrorCodes.Forbidden, "attribute", "group");

        // True only when the row changed to FINISHED, so a repeated request still answers
        // FINISHED, but with new_finish false and no second credit. A reward type that
        // RewardCurrency maps to null, or an amount of zero, records the lesson without paying.
        // For key _c07, a BF_Frag reward is credited as BF_Frag_c07.
        bool first = store.Finish(playerId, key, groupId, name, ctx.Now);
        if (first && RewardCurrency(key, lesson.RewardType) is string currency && lesson.RewardAmount > 0)
            ownership.Credit(playerId, currency, lesson.RewardAmount, RewardReason, key + "/" + groupId + "/" + name, ctx.Now);
        return Reply.Ok(new BackendData().Set("result", "FINISHED").Set("new_finish", first));
    }

    /// <summary>A group opened by another stays locked until every lesson of that one is finished.</summary>
    private static bool Locked(TutorialCatalogue catalogue, TutorialGroup group, HashSet<(string, string)> finished) =>
        group.UnlockAfter is string after && catalogue.Rules.FirstOrDefault(g => g.Id == after) is TutorialGroup before
        && before.Lessons.Any(l => !finished.Contains((before.Id, l.Name)));

    /// <summary>Fragments are the lesson's own character's; the general lessons pay no fragments.</summary>
    private static string? RewardCurrency(string key, string type) => type switch
    {
        "BF_Coin" or "BF_Credit" => type,
        "BF_Frag" when key != General => "BF_Frag" + key,
        _ => null,
    };

    /// <summary>
    /// The position in the roster, which OwnsCharacter takes in place of the id, or -1 when no
    /// entry matches. The comparison is case-sensitive.
    /// </summary>
    private static int CharacterIndex(GameData data, string key)
    {
        for (int i = 0; i < data.Roster.Count; i++)
            if (data.Roster[i].Id == key) return i;
        return -1;
    }
}
