/*
 * Checks how an object record spawns a scene object, here a projectile, for the character that
 * owns the record. Build creates the projectile's moves, character data and record in the callback
 * given to the FightFixture constructor; the test then calls OnFrameBegin inside a tick and finds
 * the result through Objects. The spawned object takes team and facing from its owner, and its
 * first move from the record's chain is either queued or started at once. The last two tests fill
 * the entity pools to cover a refused spawn and the reuse of a freed slot.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim.Tests.Model.Events;

namespace Brackenfall.Sim.Tests.Model.Objects;

public unsafe class ObjectFrameTests
{
    /// <summary>A projectile character: its idle entry, plus a flight move at entry 1.</summary>
    private sealed class Projectile
    {
        public BFE_MoveData Idle = null!;
        public BFE_MoveData Flight = null!;
        public BFE_CharacterData Data = null!;
        public BFE_MoveFrameData_ObjectFrame Record = null!;
    }

    /// <summary>
    /// With the default index the chain resolves to Flight, the second entry of the move list; with
    /// Custom it follows the link in change_to_custom_move, which the caller has to set afterwards.
    /// </summary>
    private static Projectile Build(FightFixture fx, bool immediate = false, BFE_Enum_Move_Index index = BFE_Enum_Move_Index.Idle_Action_1)
    {
        var p = new Projectile();
        p.Idle = fx.Move("Projectile idle", 50);
        p.Flight = fx.Move("Projectile flight", 40);
        p.Flight.excute_immediately = immediate;
        // Body part 0 is shown while facing left and hidden while facing right.
        p.Flight.initial_bodypart_visibility.Add(true);
        p.Flight.initial_bodypart_visibility_2.Add(false);
        p.Data = fx.Add(new BFE_CharacterData { HP_Max = 1 });
        // The order matters: the object starts in the first entry, and Idle_Action_1 leads to the
        // second.
        p.Data.character_move_list.Add(fx.Link<BFE_MoveDataLink>(p.Idle));
        p.Data.character_move_list.Add(fx.Link<BFE_MoveDataLink>(p.Flight));
        // The team given here is Spectator, unlike any owner in these tests, so an object on its
        // owner's team cannot have got it from the record.
        p.Record = fx.Add(new BFE_MoveFrameData_ObjectFrame
        {
            frame_begin = 2,
            frame_end = 2,
            object_team = BFE_Enum_CharacterTeam.Spectator,
            relate_to_player = BFE_Enum_PlayerRelation.Relative_to_Self,
            create_position = new FPVector2(2, 1),
            object_data = fx.Link<BFE_CharacterDataLink>(p.Data),
            move_chain = new BFE_MoveChain { change_to_default_move = index, start_frame = 3, move_chain_event_code = BFE_Enum_MoveChain_EventCode.Just_Walked_Forward },
        });
        return p;
    }

    /// <summary>
    /// Filters the character pool by type, because fighters and objects share it. The owner made by
    /// AddCharacter is not a Scene_Object, so a single entry means one spawn.
    /// </summary>
    private static List<EntityRefBFE_CharacterEntity> Objects(Frame f)
    {
        var list = new List<EntityRefBFE_CharacterEntity>();
        var all = f.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if (all.Current->Character_Type == BFE_Enum_CharacterType.Scene_Object) list.Add(all.Current->EntityRef);
        return list;
    }

    /// <summary>
    /// The owner stands at x 1 and the record's offset is 2, mirrored by facing: 1 + 2 = 3 to the
    /// right, 1 - 2 = -1 to the left. Facing_Right_Crossed counts as right.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterTeam.Team_A, BFE_Enum_CharacterBodyOrientation.Facing_Right, 3)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B, BFE_Enum_CharacterBodyOrientation.Facing_Left, -1)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B, BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, 3)]
    public void An_object_is_spawned_once_on_its_owners_team_with_its_owners_facing(
        BFE_Enum_CharacterTeam team, BFE_Enum_CharacterBodyOrientation facing, int x)
    {
        Projectile p = null!;
        using var fx = new FightFixture(b => p = Build(b));
        EntityRefBFE_CharacterEntity owner = default;

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f, team, x: 1, facing: facing);
            p.Record.OnFrameBegin(f, owner);
        });

        var obj = fx.Get(Assert.Single(Objects(fx.Frame)));
        Assert.Equal(new FPVector2(x, 1), obj->Transform2D.Position);
        Assert.Equal((team, PlayerRef.None, facing), (obj->Current_Team, obj->Player, obj->BFE_CharacterVortex.Body_Orientation));
        Assert.Equal(AssetRefBFE_CharacterData.Of(p.Data), obj->Character_Data);

        // It starts in its idle entry; the chain's move waits for the frame ticker.
        Assert.Same(p.Idle, fx.CurrentMove(obj->EntityRef));
        Assert.Equal((AssetRefBFE_MoveData.Of(p.Flight), 3), (obj->BFE_CharacterVortex.Next_Move_Data, obj->BFE_CharacterVortex.Next_Move_Start_Frame));
    }

    /// <summary>
    /// An immediate move skips the queue and is already running at local frame 3, the chain's
    /// start_frame, when the hook returns. The order inside the spawn shows in the body part event:
    /// visible is true only in the left-facing list, so the move began before the owner's right
    /// facing was copied over. Copying the facing first would give false.
    /// </summary>
    [Fact]
    public void A_first_move_marked_immediate_starts_at_once_still_facing_left_and_then_takes_the_owners_facing()
    {
        Projectile p = null!;
        using var fx = new FightFixture(b => p = Build(b, immediate: true));

        fx.Tick(f => p.Record.OnFrameBegin(f, fx.AddCharacter(f, facing: BFE_Enum_CharacterBodyOrientation.Facing_Right)));

        var obj = fx.Get(Assert.Single(Objects(fx.Frame)));
        Assert.Same(p.Flight, fx.CurrentMove(obj->EntityRef));
        var move = fx.Frame.GetBFE_MoveEntity(obj->Current_Move);
        Assert.Equal(3, move->Local_Frame);
        Assert.Equal(BFE_Enum_MoveChain_EventCode.Just_Walked_Forward, obj->BFE_CharacterVortex.MoveChain_EventCode);
        // The body parts were announced with the left-facing list, before the facing was copied.
        var part = Assert.Single(RecordEvents.Of<EventBFE_Body_Part_Change>(fx.Frame));
        Assert.True(part.visible);
        Assert.Equal(BFE_Enum_CharacterBodyOrientation.Facing_Right, obj->BFE_CharacterVortex.Body_Orientation);
    }

    [Fact]
    public void A_custom_chain_names_the_objects_first_move_by_link()
    {
        Projectile p = null!;
        BFE_MoveData custom = null!;
        using var fx = new FightFixture(b =>
        {
            p = Build(b, index: BFE_Enum_Move_Index.Custom);
            custom = b.Move("Projectile custom", 20);
            // The custom move is not in the character's move list, so it can be reached only
            // through this link.
            p.Record.move_chain.change_to_custom_move = b.Link<BFE_MoveDataLink>(custom);
        });

        fx.Tick(f => p.Record.OnFrameBegin(f, fx.AddCharacter(f)));

        var obj = fx.Get(Assert.Single(Objects(fx.Frame)));
        Assert.Equal(AssetRefBFE_MoveData.Of(custom), obj->BFE_CharacterVortex.Next_Move_Data);
    }

    public static TheoryData<string> FullPools => new() { "characters", "moves" };

    /// <summary>
    /// A spawn needs a free slot for the character and another for its move, so either pool being
    /// full must stop it. The owner is added before the pool is filled, as it needs slots too.
    /// </summary>
    [Theory, MemberData(nameof(FullPools))]
    public void With_a_full_pool_the_spawn_is_skipped_with_an_error_and_nothing_else_changes(string pool)
    {
        Projectile p = null!;
        using var fx = new FightFixture(b => p = Build(b));
        EntityRefBFE_CharacterEntity owner = default;
        ulong before = 0, after = 0;
        using var log = Log.Capture();

        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            if (pool == "characters")
                while (f.GetPoolHeader(EntityTypes.BFE_CharacterEntity)->Count < BFE_CharacterEntity.MAX_COUNT) f.CreateBFE_CharacterEntity();
            else
                while (f.GetPoolHeader(EntityTypes.BFE_MoveEntity)->Count < BFE_MoveEntity.MAX_COUNT) f.CreateBFE_MoveEntity();
            // Taken after the filling and right before the hook, so equal checksums mean the
            // refused spawn left no half-built entity behind.
            before = f.CalculateChecksum();
            p.Record.OnFrameBegin(f, owner);
            after = f.CalculateChecksum();
        });

        Assert.Equal(before, after);
        Assert.Empty(Objects(fx.Frame));
        Assert.Contains(log.Errors, e => e.Contains("not spawned"));
        Assert.Empty(RecordEvents.Of<EventBFE_CharacterCreated>(fx.Frame));
    }

    [Fact]
    public void A_slot_freed_by_a_drain_takes_the_next_spawn()
    {
        Projectile p = null!;
        using var fx = new FightFixture(b => p = Build(b));
        EntityRefBFE_CharacterEntity owner = default, spare = default;
        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f);
            // The loop leaves the last character created in spare, the one destroyed to make room.
            while (f.GetPoolHeader(EntityTypes.BFE_CharacterEntity)->Count < BFE_CharacterEntity.MAX_COUNT)
                spare = f.CreateBFE_CharacterEntity()->EntityRef;
        });
        // Destroying has a tick to itself, so the slot is back in the pool before the next tick
        // spawns into it.
        fx.Tick(f => f.DestroyEntity((EntityRef)spare));

        fx.Tick(f => p.Record.OnFrameBegin(f, owner));

        Assert.Single(Objects(fx.Frame));
    }
}
