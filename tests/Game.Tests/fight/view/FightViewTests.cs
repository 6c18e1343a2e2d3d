/*
 * Checks the fight's view layer from outside: asset wrappers, clip timing under speed keys, the
 * connection and player index rules, and the scene objects that stand for fighters. The small
 * rules are called directly with hand-made values. The scene tests load the roster from the
 * repository's content, step a FightSceneLoop for some frames and compare the view's ActivePrefabs
 * with the simulation frame. The local and remote player indices are static, so a value that one
 * test sets stays until something sets it again.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Game.Fight.View.Assets;
using Brackenfall.Game.Online;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.View;

public class AssetWrapperTests
{
    [Fact]
    public void Reset_gives_a_new_wrapper_a_record_and_a_lower_case_guid_that_a_second_reset_keeps()
    {
        // The wrapper starts without any setup, so both the record in Settings and the guid seen
        // below come from Reset. The second Reset must find the valid guid and leave it alone,
        // because other assets refer to a record by that guid.
        var wrapper = new BFE_CharacterDataAsset();
        wrapper.Reset();
        var guid = wrapper.Guid;
        Assert.NotNull(wrapper.Settings);
        Assert.True(AssetGuid.IsValid(guid), guid);
        wrapper.Reset();
        Assert.Equal(guid, wrapper.Guid);
    }

    [Fact]
    public void A_record_with_an_empty_guid_gets_a_new_one_on_reset()
    {
        // Here the record already exists and only its guid is empty, so Reset has to test the guid
        // itself and not just whether Settings is null.
        var wrapper = new BFE_Condition_MeterAsset { Settings = new BFE_Condition_Meter { Guid = "" } };
        wrapper.Reset();
        Assert.True(AssetGuid.IsValid(wrapper.Settings!.Guid));
    }

    [Fact]
    public void GetEngineAsset_finds_the_wrapper_of_its_kind_only()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster);
        var content = roster.Content!;
        var db = fight.View.Assets;
        var character = content.Character("_c01");
        // Two routes must end at the same wrapper instance: the asset database asked by guid, and
        // the lookup that starts from the record.
        Assert.Same(db.Find(character.Guid), character.GetEngineAsset(db));
        // GetEngineAsset can be called on a null record and answers null, so callers need no check
        // of their own first.
        Assert.Null(((BFE_CharacterData?)null).GetEngineAsset(db));
        // A move's runtime id holds a move wrapper, not a character wrapper.
        var move = content.Fight.Find<BFE_MoveData>(character.character_move_list[0].Guid)!;
        Assert.Null(db.Find<BFE_CharacterDataAsset>(move));
        Assert.Same(db.Find(character.Guid), move.GetEngineAsset(db)!.character_data_asset);
    }

    [Fact]
    public void A_group_destroys_its_nested_condition_wrappers_and_a_frame_record_its_condition()
    {
        // The nesting is frame record, then group, then input condition. Destroy is called on the
        // outermost wrapper only, so the inner flag can turn true only if each level passes the
        // call on.
        var inner = new BFE_Condition_InputAsset();
        var group = new BFE_Condition_GroupAsset();
        group.condition_list.Add(inner);
        var frame = new BFE_MoveFrameData_AnimKeyFrameAsset { conditions = group };
        frame.Destroy();
        Assert.True(group.IsDestroyed);
        Assert.True(inner.IsDestroyed);
    }
}

public class AnimationTimeTests
{
    /// <summary>
    /// Builds a key that takes effect from a whole frame number. The speed is parsed from text
    /// straight into the simulation's fixed-point type.
    /// </summary>
    private static BFE_MoveFrameData_AnimKeyFrame Key(int begin, string speed) =>
        new() { frame_begin = FP.FromInt(begin), Speed_Modifier = FPParser.Parse(speed) };

    /// <summary>
    /// Each row is a local frame, its keys and the expected seconds. Weights add up along the
    /// timeline instead of replacing each other: in the second row the weight is 1 up to frame 30,
    /// giving 2 * 30 / 60 = 1 second, then 1 - 1 = 0, so 15 frames at normal speed add 0.25.
    /// </summary>
    public static TheoryData<int, BFE_MoveFrameData_AnimKeyFrame[], float> Cases => new()
    {
        { 30, [], 0.5f },                                   // no keys: L / 60
        { 45, [Key(30, "-1"), Key(0, "1")], 1.25f },         // double speed to 30, then back to normal (order of the list does not matter)
        { 20, [Key(30, "1")], 20f / 60f },                   // a later key has no effect yet
        { 30, [Key(30, "1")], 0.5f },                        // a key at the local frame: its weight applies only after it
        { 40, [Key(30, "1")], 0.5f + 2f * 10f / 60f },
        { 60, [Key(0, "-1")], 0.5f },                        // half speed
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_clip_time_follows_the_keys(int localFrame, BFE_MoveFrameData_AnimKeyFrame[] keys, float seconds)
    {
        // AnimationTime gets the keys sorted by their raw fixed-point begin, while MoveClipTime
        // gets them as listed and must cope with any order. Both must give the same seconds, or
        // the view and the art checks would sample different poses.
        var sorted = keys.OrderBy(k => k.frame_begin.RawValue).ToList();
        Assert.Equal(seconds, AnimationTime.Seconds(localFrame, sorted), 5);
        Assert.Equal(seconds, MoveClipTime.Seconds(localFrame, keys), 5);
    }

    /// <summary>
    /// The rows cover a time past the end, which gives the length, a negative time, which gives 0,
    /// and a time inside the clip, which is unchanged.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f, 2f)]
    [InlineData(-1f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    public void The_time_is_clamped_to_the_clip(float time, float length, float shown) => Assert.Equal(shown, AnimationTime.Clamp(time, length));
}

public class FightViewRuleTests
{
    /// <summary>
    /// Only the not-present bit decides. Flags of 0 or with other bits set still count as
    /// connected, so the test must mask that bit and not compare the whole value.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(TickInputs.FlagPlayerNotPresent, false)]
    [InlineData(TickInputs.FlagPlayerNotPresent | TickInputs.FlagCommand, false)] // not present, whatever else is set
    [InlineData(TickInputs.FlagCommand, true)]
    [InlineData(1, true)]
    public void The_remote_player_is_connected_while_the_not_present_bit_is_clear(int flags, bool connected) =>
        Assert.Equal(connected, BFE_MainGameView.IsConnected(flags));

    [Theory]
    [InlineData(BFMT_MatchMode.BF_Rank, "me", 0, 1)]
    [InlineData(BFMT_MatchMode.BF_Rank, "other", 1, 0)]
    [InlineData(BFMT_MatchMode.BF_Personal, "other", 1, 0)]
    [InlineData(BFMT_MatchMode.BF_Arcade, "other", 0, 1)]
    [InlineData(BFMT_MatchMode.None, "other", 0, 1)]
    public void The_local_player_is_the_one_listed_first_in_ranked_modes_only(BFMT_MatchMode mode, string first, int local, int remote)
    {
        using var loop = new EngineLoop();
        // The own profile is "me" and the match lists the row's first id followed by "x". In
        // BF_Rank and BF_Personal a first id of "other" therefore makes the local index 1, while
        // the arcade and None rows keep 0 and 1 with the same list.
        var common = loop.State.Get<CommonState>();
        (common.MatchMode, common.MatchInstance) = (mode, new BFMT_MatchInstance { _matching_player_ids = [first, "x"] });
        loop.State.Get<CommonState>().OwnProfile = new BF_PlayerProfile_Single { _player_id = "me" };
        var view = new BFE_MainGameView();
        view.SetLocalPlayerIndex();
        Assert.Equal((local, remote), (BFE_MainGameView.local_player_index, BFE_MainGameView.remote_player_index));
    }
}

public unsafe class MainGameViewSceneTests
{
    [Fact]
    public void Every_character_of_the_current_frame_gets_one_object_at_its_position_showing_its_move()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster);
        fight.Step(90);
        var frame = fight.Frame;
        var seen = 0;
        var characters = frame.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            // Current points into the simulation's frame, so it is read here at once and not kept
            // across a step.
            var c = characters.Current;
            var root = fight.View.ActivePrefabs[c->EntityRef];
            Assert.Equal(BFE_MainGameView.ToScene(c->Transform2D.Position), root.Transform.Position);
            Assert.Equal(BFE_GameSystem_Helper.CharacterTemplateGuid, root.AssetGuid);
            var view = root.SceneObject.GetComponentInChildren<BFE_CharacterView>()!;
            Assert.Equal(c->EntityRef, view.entity_ref);
            Assert.Equal(c->Current_Team == BFE_Enum_CharacterTeam.Team_A ? "_P1" : "_P2", view.character_tag);
            Assert.NotNull(view.CurrentClip);
            seen++;
        }
        // Equal counts mean that no object is left over for an entity that is gone. The next check
        // keeps the loop above from passing without having seen both fighters.
        Assert.Equal(seen, fight.View.ActivePrefabs.Count);
        Assert.True(seen >= 2);
    }

    [Fact]
    public void An_object_whose_entity_is_gone_is_destroyed_and_events_reach_only_their_own_fighter()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster);
        fight.Step(10);
        var views = fight.View.ActivePrefabs.Values.Select(r => r.SceneObject.GetComponentInChildren<BFE_CharacterView>()!).ToList();
        Assert.Equal(2, views.Count);
        // Each view gets a single stand-alone part, so index 0 in the event names a known object
        // in both views, and a wrongly addressed event would show on the second one.
        foreach (var v in views) v.body_parts = [new Engine.SceneObject("part")];
        var e = new EventBFE_Body_Part_Change();
        // The event's properties are filled by reflection, which also works where a setter is not
        // public.
        typeof(EventBFE_Body_Part_Change).GetProperty("character_entity_ref")!.SetValue(e, views[0].entity_ref);
        typeof(EventBFE_Body_Part_Change).GetProperty("body_part_index")!.SetValue(e, 0);
        typeof(EventBFE_Body_Part_Change).GetProperty("visible")!.SetValue(e, false);
        fight.Loop.MakeCurrent();
        e.Raise(null);
        Assert.False(views[0].body_parts[0]!.ActiveSelf);
        Assert.True(views[1].body_parts[0]!.ActiveSelf);

        // The list is taken before the teardown, since ActivePrefabs can no longer be relied on to
        // hold these objects once the view has let go of them.
        var objects = fight.View.ActivePrefabs.Values.Select(r => r.SceneObject).ToList();
        fight.View.Session = FramelessSession.Of(fight.Runner.Session!);
        fight.View.OnUpdateView();
        fight.View.Session = null;
        fight.Runner.Stop(null);
        fight.View.SceneObject.Destroy();
        fight.Step(1);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
    }
}
