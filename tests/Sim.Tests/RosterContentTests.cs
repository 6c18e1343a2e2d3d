using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// The content check of the sample roster: every file loads with every link resolved, every
/// move the rules name exists for every fighter, and the moves are built so the rules can use
/// them (boxes, defence flags, follow-ups, tagged specials, a projectile that goes away).
/// </summary>
public class RosterContentTests
{
    public static TheoryData<string> FighterIds => new(RosterContent.Fighters.Keys.Order(StringComparer.Ordinal));

    [Fact]
    public void Every_file_loads_and_every_link_resolves()
    {
        var result = BFE_ContentKinds.CreateLoader().AddFolder(RosterContent.Characters).TryLoad();
        Assert.True(result.Database != null, string.Join("\n", result.Errors));
        Assert.Equal(["_c01", "_c02"], RosterContent.Fighters.Keys.Order(StringComparer.Ordinal));
        Assert.All(RosterContent.Fighters.Values, guid => Assert.IsType<BFE_CharacterData>(result.Database!.Find(guid)));
    }

    [Theory]
    [MemberData(nameof(FighterIds))]
    public void A_fighter_has_every_standard_move_under_its_own_name(string id)
    {
        var fighter = RosterContent.Fighter(id);
        Assert.Equal(45, fighter.character_move_list.Count);
        for (int i = 0; i < 45; i++)
        {
            var move = RosterContent.Db.Find<BFE_MoveData>(fighter.character_move_list[i].Guid);
            Assert.True(move != null, $"entry {(BFE_Enum_Move_Index)i} names no move");
            Assert.Equal(((BFE_Enum_Move_Index)i).ToString(), move.move_name);
        }
        Assert.True(RosterContent.Db.Find<BFE_MoveData>(fighter.character_move_list[0].Guid)!.treat_as_idle);
    }

    [Theory]
    [MemberData(nameof(FighterIds))]
    public void Meters_lie_in_the_ranges_the_rules_expect(string id)
    {
        var c = RosterContent.Fighter(id);
        Assert.InRange(c.HP_Max.AsInt, 800, 1200);
        Assert.Equal((FP)1000, c.SP_Max);
        Assert.True(c.SP_Regen > FP._0, "the super meter must fill");
        foreach (var (stock, cd, regen) in new[]
                 {
                     (c.Skill_1_Stock_Max, c.Skill_1_CD_Max, c.Skill_1_CD_Regen), (c.Skill_2_Stock_Max, c.Skill_2_CD_Max, c.Skill_2_CD_Regen),
                     (c.Skill_3_Stock_Max, c.Skill_3_CD_Max, c.Skill_3_CD_Regen), (c.Skill_Spec_Stock_Max, c.Skill_Spec_CD_Max, c.Skill_Spec_CD_Regen),
                 })
        {
            Assert.InRange(stock, 1, 6);
            Assert.True(cd > FP._0 && regen > FP._0, "a used stock must come back");
        }
        Assert.Equal("skin_01", c.character_skin_name);
        Assert.NotEmpty(c.character_AI_list);
    }

    [Theory]
    [MemberData(nameof(FighterIds))]
    public void Every_chain_of_a_fighter_leads_to_a_move(string id)
    {
        var faults = new List<string>();
        var moves = RosterContent.Reachable(RosterContent.Fighter(id), faults.Add);
        Assert.Empty(faults);
        Assert.Contains(moves, m => m.move_name == "Attack_Heavy");
    }

    /// <summary>
    /// Every move a fighter can be in pushes (a body box from its first frame) and sets its guard
    /// and armour (a hurt record beginning at frame 0; the flags it sets would otherwise linger from
    /// the previous move). Records lie inside their move, boxes inside their record.
    /// </summary>
    [Theory]
    [MemberData(nameof(FighterIds))]
    public void Every_move_of_a_fighter_has_its_boxes_and_sets_its_defence(string id)
    {
        var problems = new List<string>();
        foreach (var move in RosterContent.Reachable(RosterContent.Fighter(id)))
        {
            var records = RosterContent.Records(move).ToList();
            int last = move.move_duration.AsInt - 1;
            if (!records.OfType<BFE_MoveFrameData_HitBox_BodyFrame>().Any(b => b.Frame_Begin_Int == 0 && b.Frame_End_Int >= last))
                problems.Add($"{move.move_name}: no body box over the whole move");
            if (records.OfType<BFE_MoveFrameData_HitBox_HurtFrame>().Count(h => h.Frame_Begin_Int == 0) != 1)
                problems.Add($"{move.move_name}: not exactly one hurt record from frame 0");
            foreach (var r in records)
            {
                if (r.Frame_Begin_Int < 0 || r.Frame_End_Int > last || r.Frame_Begin_Int > r.Frame_End_Int)
                    problems.Add($"{move.move_name}: {r.GetType().Name} {r.Guid} covers frames {r.Frame_Begin_Int} to {r.Frame_End_Int} of a move of {last + 1}");
                if (r is BFE_MoveFrameData_HitBox box && box.hitboxes.Any(h => h.frame_begin < r.Frame_Begin_Int || h.frame_end > r.Frame_End_Int))
                    problems.Add($"{move.move_name}: a box of {r.Guid} lies outside its record");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>The moveset descriptor names the specials; each is one tagged move that a neutral move chains into.</summary>
    [Theory]
    [MemberData(nameof(FighterIds))]
    public void Every_move_of_the_default_moveset_exists_and_is_reached_from_idle(string id)
    {
        var fighter = RosterContent.Fighter(id);
        Assert.Equal("SU/SD/SF/SB/SkillA/SkillB/SkillC/EX/Super/END", fighter.default_moveset_setting);
        var idle = RosterContent.Db.Find<BFE_MoveData>(fighter.character_move_list[0].Guid)!;
        var fromIdle = RosterContent.Records(idle).OfType<BFE_MoveFrameData_TriggerFrame>()
            .Select(t => RosterContent.Resolve(fighter, t.trigger_reaction.move_chain_change_reaction)?.move_equip_tag).ToHashSet();
        var moves = RosterContent.Reachable(fighter);
        foreach (var tag in fighter.default_moveset_setting!.Split('/').Where(t => t != "END"))
        {
            var tagged = moves.Where(m => m.move_equip_tag == tag).ToList();
            Assert.True(tagged.Count == 1 && tagged[0].require_move_name_equiped, $"{tag}: {tagged.Count} tagged moves");
            Assert.Contains(tag, fromIdle);
        }
    }

    /// <summary>
    /// A spawned object is a character of its own: the one in the roster flies, hits, and is
    /// removed once its hits are spent or its flight ends, so objects never pile up.
    /// </summary>
    [Fact]
    public void The_projectile_spawned_by_a_fighter_hits_and_goes_away()
    {
        var spawns = RosterContent.Fighters.Values
            .SelectMany(guid => RosterContent.Reachable(RosterContent.Db.Find<BFE_CharacterData>(guid)!))
            .SelectMany(RosterContent.Records).OfType<BFE_MoveFrameData_ObjectFrame>().ToList();
        Assert.NotEmpty(spawns);
        foreach (var spawn in spawns)
        {
            var obj = RosterContent.Db.Find<BFE_CharacterData>(spawn.object_data.Guid)!;
            Assert.DoesNotContain(obj.Guid, RosterContent.Fighters.Values);
            Assert.NotNull(RosterContent.Resolve(obj, spawn.move_chain));
            foreach (var move in RosterContent.Reachable(obj))
            {
                var records = RosterContent.Records(move).ToList();
                Assert.Contains(records, r => r is BFE_MoveFrameData_HitBox_HitFrame { hit_count_max: > 0 });
                Assert.Contains(records, r => r is BFE_MoveFrameData_TriggerFrame { delete_entity: true, conditions.Guid: null } t && t.Frame_End_Int == move.move_duration.AsInt - 1);
                Assert.DoesNotContain(records, r => r is BFE_MoveFrameData_HitBox_BodyFrame);
            }
        }
    }

    [Fact]
    public void A_dangling_link_in_roster_style_content_is_reported_with_its_file()
    {
        // The check above relies on the loader refusing broken links; make sure it does for the
        // shapes the roster uses (a trigger naming a move that is not there).
        var result = BFE_ContentKinds.CreateLoader().AddText("broken.json", """
            { "guid": "00000000-0000-4000-8000-0000000000a1", "kind": "BFE_MoveFrameData_TriggerFrame", "frame_begin": "0", "frame_end": "5",
              "trigger_reaction": { "move_chain_change": true, "move_chain_change_reaction": { "change_to_default_move": "Custom",
              "change_to_custom_move": "00000000-0000-4000-8000-0000000000a2" } } }
            """).TryLoad();
        Assert.Null(result.Database);
        Assert.Contains(result.Errors, e => e.File == "broken.json" && e.Message.Contains("dangling link"));
    }
}
