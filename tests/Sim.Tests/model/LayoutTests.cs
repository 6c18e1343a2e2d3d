/*
 * Pins the memory layout of the simulation's records, the entity block and the globals to literal
 * numbers, so that a moved, added or resized field fails a test. Record sizes are checked first,
 * then the offsets of fields inside them through the Offset helper, then the pools that pack those
 * records into one block. The numbers depend on each other: a pool's start follows from the sizes
 * and capacities of the pools before it, so one changed record shifts several expectations. The
 * last test builds a real frame and checks the starting contents of that block.
 */
using System.Runtime.CompilerServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model;

// The checksum hashes both blocks byte for byte, so every peer must lay them out identically.
public unsafe class LayoutTests
{
    /// <summary>
    /// Each row holds a label, the measured size and the expected size in bytes. The entity sizes
    /// include the 24-byte Entity header, so BFE_MoveEntity is 24 plus 20 bytes of its own fields,
    /// 44 in all.
    /// </summary>
    public static TheoryData<string, int, int> Sizes => new()
    {
        { nameof(BFE_CharacterEntity), Unsafe.SizeOf<BFE_CharacterEntity>(), 652 },
        { nameof(BFE_MoveEntity), Unsafe.SizeOf<BFE_MoveEntity>(), 44 },
        { nameof(BFE_CollisionEntity), Unsafe.SizeOf<BFE_CollisionEntity>(), 104 },
        { nameof(BFE_HitboxEntity_Body), Unsafe.SizeOf<BFE_HitboxEntity_Body>(), 100 },
        { nameof(BFE_AttackEntity), Unsafe.SizeOf<BFE_AttackEntity>(), 120 },
        { nameof(BFE_HitboxEntity_Hit), Unsafe.SizeOf<BFE_HitboxEntity_Hit>(), 112 },
        { nameof(BFE_HitboxEntity_Hurt), Unsafe.SizeOf<BFE_HitboxEntity_Hurt>(), 104 },
        { nameof(BFE_HitboxEntity_Thread), Unsafe.SizeOf<BFE_HitboxEntity_Thread>(), 100 },
        { nameof(BFE_TriggerEntity), Unsafe.SizeOf<BFE_TriggerEntity>(), 64 },
        { nameof(Entity), Unsafe.SizeOf<Entity>(), 24 },
        { nameof(EntityRef), Unsafe.SizeOf<EntityRef>(), 12 },
        { nameof(EntityRefBFE_CharacterEntity), Unsafe.SizeOf<EntityRefBFE_CharacterEntity>(), 8 },
        { nameof(Signature), Unsafe.SizeOf<Signature>(), 24 },
        { nameof(Input), Unsafe.SizeOf<Input>(), 192 },
        { nameof(_globals_), Unsafe.SizeOf<_globals_>(), 1608 },
        { nameof(PhysicsSettings), Unsafe.SizeOf<PhysicsSettings>(), 248 },
        { nameof(BitSet256), Unsafe.SizeOf<BitSet256>(), 32 },
    };

    /// <summary>
    /// Assert.True with a message is used so that a failure names the record as well as both sizes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Records_have_their_fixed_sizes(string name, int actual, int expected) => Assert.True(actual == expected, $"{name}: {actual} bytes, expected {expected}");

    /// <summary>
    /// Views both references as bytes and returns the distance between them. The field must lie
    /// inside the very variable passed as owner, because the distance between two separate
    /// variables says nothing about layout.
    /// </summary>
    private static int Offset<TOwner, TField>(ref TOwner owner, ref TField field) =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<TOwner, byte>(ref owner), ref Unsafe.As<TField, byte>(ref field));

    [Fact]
    public void Character_components_follow_each_other_in_order()
    {
        var c = new BFE_CharacterEntity();
        // The first component starts at 24, right behind the Entity header. Each gap is the size
        // of the component before it: BFE_InputBuffer runs from 52 to 148 and so takes 96 bytes.
        // The last part starts at 624 and its 28 bytes end at 652, the size listed for the whole
        // record.
        Assert.Equal(
            [24, 48, 52, 148, 256, 324, 592, 608, 624],
            [Offset(ref c, ref c.Transform2D), Offset(ref c, ref c.Prefab), Offset(ref c, ref c.BFE_InputBuffer),
             Offset(ref c, ref c.BFE_CharacterMovement), Offset(ref c, ref c.BFE_CharacterVortex), Offset(ref c, ref c.BFE_CharacterMeter),
             Offset(ref c, ref c.BFE_CharacterBodyEffect), Offset(ref c, ref c.BFE_CharacterAI), Offset(ref c, ref c.Fields)]);
    }

    // The struct sizes are pinned by attributes; the last field of each record shows that its
    // natural packing fills exactly that size.
    [Fact]
    public void Component_fields_pack_into_their_sizes()
    {
        var input = new BFE_InputBuffer();
        var movement = new BFE_CharacterMovement();
        var vortex = new BFE_CharacterVortex();
        var meter = new BFE_CharacterMeter();
        var effect = new BFE_CharacterBodyEffect();
        var fields = new BFE_CharacterEntityFields();
        var move = new BFE_MoveEntityFields();
        var trigger = new BFE_TriggerEntityFields();
        var signature = new Signature();
        // A last field's offset plus its width must reach the size its component has inside the
        // character. Final_Input_Override at 92 plus 4 bytes gives the 96 of the input buffer, and
        // Last_Damage_Taken at 264 plus 4 gives 268, the distance from 324 to 592. A new field at
        // the end would break this sum even where the pinned size stayed the same.
        Assert.Equal(
            [88, 92, 48, 100, 24, 64, 76, 80, 264, 12, 24, 16, 12, 20],
            [Offset(ref input, ref input.Final_Menu_Pressed), Offset(ref input, ref input.Final_Input_Override),
             Offset(ref movement, ref movement.Air_Recorvery), Offset(ref movement, ref movement.Z_Position),
             Offset(ref vortex, ref vortex.Hit_Confirm), Offset(ref vortex, ref vortex.MoveChain_EventCode),
             Offset(ref meter, ref meter.Use_General_Cooldown), Offset(ref meter, ref meter.Skill_1), Offset(ref meter, ref meter.Last_Damage_Taken),
             Offset(ref effect, ref effect.reset_on_move_end), Offset(ref fields, ref fields.Freeze_Except),
             Offset(ref move, ref move.Start_On_Frame), Offset(ref trigger, ref trigger.Condition_Valid_Probability),
             Offset(ref signature, ref signature._Frame_Data)]);
    }

    // The box, attack, collision and trigger records are hashed raw: each field at its offset.
    [Fact]
    public void Entity_field_records_put_each_field_at_its_offset()
    {
        var collision = new BFE_CollisionEntityFields();
        var body = new BFE_HitboxEntity_BodyFields();
        var attack = new BFE_AttackEntityFields();
        var hit = new BFE_HitboxEntity_HitFields();
        var hurt = new BFE_HitboxEntity_HurtFields();
        var thread = new BFE_HitboxEntity_ThreadFields();
        // Each row of numbers belongs to one record, in the order the locals are declared, and
        // must line up with the Offset calls below. In the attack record the flags at 60, 61 and
        // 62 lie one byte apart, and Max_Height then starts at 64, the next multiple of four.
        Assert.Equal(
            [4, 20, 36, 44, 52, 60, 68, 76,
             4, 20, 36,
             16, 40, 44, 48, 52, 56, 60, 61, 62, 64,
             4, 8, 24, 40, 56,
             4, 8, 24, 40,
             4, 20, 36],
            [Offset(ref collision, ref collision.Center), Offset(ref collision, ref collision.Extends),
             Offset(ref collision, ref collision.Attack_Entity_Attacker), Offset(ref collision, ref collision.Attack_Entity_Counter),
             Offset(ref collision, ref collision.Hurt_Entity), Offset(ref collision, ref collision.Owner_A),
             Offset(ref collision, ref collision.Owner_B), Offset(ref collision, ref collision.Body_Position),
             Offset(ref body, ref body.Center), Offset(ref body, ref body.Extends), Offset(ref body, ref body.Position),
             Offset(ref attack, ref attack.Hit_Angle), Offset(ref attack, ref attack.Hit_Orientation), Offset(ref attack, ref attack.Hit_Status),
             Offset(ref attack, ref attack.Hit_Count), Offset(ref attack, ref attack.Hit_Cooldown), Offset(ref attack, ref attack.Last_Hit_Frame),
             Offset(ref attack, ref attack.Affect_Target_Movement), Offset(ref attack, ref attack.Wall_Bounced),
             Offset(ref attack, ref attack.Ground_Bounced), Offset(ref attack, ref attack.Max_Height),
             Offset(ref hit, ref hit.Body_Position), Offset(ref hit, ref hit.Center), Offset(ref hit, ref hit.Extends),
             Offset(ref hit, ref hit.Position), Offset(ref hit, ref hit.Attack),
             Offset(ref hurt, ref hurt.Body_Position), Offset(ref hurt, ref hurt.Center), Offset(ref hurt, ref hurt.Extends), Offset(ref hurt, ref hurt.Position),
             Offset(ref thread, ref thread.Center), Offset(ref thread, ref thread.Extends), Offset(ref thread, ref thread.Position)]);
        // These are the sizes of the field parts alone, without the entity header. They close the
        // records above: Hit's Attack at 56 plus an 8-byte reference ends at 64.
        Assert.Equal([80, 52, 72, 64, 56, 52, 16, 28, 20],
            [Unsafe.SizeOf<BFE_CollisionEntityFields>(), Unsafe.SizeOf<BFE_HitboxEntity_BodyFields>(), Unsafe.SizeOf<BFE_AttackEntityFields>(),
             Unsafe.SizeOf<BFE_HitboxEntity_HitFields>(), Unsafe.SizeOf<BFE_HitboxEntity_HurtFields>(), Unsafe.SizeOf<BFE_HitboxEntity_ThreadFields>(),
             Unsafe.SizeOf<BFE_TriggerEntityFields>(), Unsafe.SizeOf<BFE_CharacterEntityFields>(), Unsafe.SizeOf<BFE_MoveEntityFields>()]);
    }

    [Fact]
    public void The_entity_block_has_its_fixed_pool_offsets()
    {
        // The offsets are written out as literals here, while the pool test further down derives
        // them. A record that grows changes both, so these numbers need updating by hand. The last
        // three values are the block's size in bytes, its number of slots and its number of pools.
        Assert.Equal(
            [0, 20864, 22272, 30592, 33792, 39552, 46720, 53376, 56576, 71936, 72044, 624, 9],
            [EntityBlock.CharacterOffset, EntityBlock.MoveOffset, EntityBlock.CollisionOffset, EntityBlock.BodyOffset,
             EntityBlock.AttackOffset, EntityBlock.HitOffset, EntityBlock.HurtOffset, EntityBlock.ThreadOffset,
             EntityBlock.TriggerOffset, EntityBlock.HeadersOffset, EntityBlock.Size, EntityBlock.SlotCount, EntityBlock.PoolCount]);
    }

    [Fact]
    public void Globals_fields_sit_at_their_offsets()
    {
        var g = new _globals_();
        // The globals open with the 192-byte inputs, so input5 starts at 960 and ends at 1152,
        // where PhysicsSettings begins. Its 248 bytes lead to RngSession at 1400.
        Assert.Equal(
            [192 * 5, 1152, 1400, 1408, 1412, 1444, 1456, 1464, 1480, 1488, 1500, 1524, 1544, 1552, 1560, 1561, 1576, 1580, 1588, 1596],
            [Offset(ref g, ref g.input5), Offset(ref g, ref g.PhysicsSettings), Offset(ref g, ref g.RngSession), Offset(ref g, ref g.Map),
             Offset(ref g, ref g.Systems), Offset(ref g, ref g.DeltaTime), Offset(ref g, ref g.NavMeshRegions), Offset(ref g, ref g.Final_Hit_Count),
             Offset(ref g, ref g.Freeze_Exception_Target), Offset(ref g, ref g.Camera_Controller), Offset(ref g, ref g.Stadium_Left),
             Offset(ref g, ref g.Game_Progress), Offset(ref g, ref g.Guard_Break_Amount), Offset(ref g, ref g.Game_Time),
             Offset(ref g, ref g.Game_Progress_Playable), Offset(ref g, ref g.Game_Setup_Completed), Offset(ref g, ref g.Tutor_Steppass),
             Offset(ref g, ref g.ComboBreaker_TeamA), Offset(ref g, ref g.team_A_character_ref), Offset(ref g, ref g.team_B_character_ref)]);
    }

    [Fact]
    public void Input_buttons_are_in_wire_order_and_indexed_by_position()
    {
        // Writing through the indexer and reading through the named field shows that both reach
        // the same button. A button takes 12 bytes, so Jump at position 14 starts at byte 168, and
        // the 192 bytes hold 16 buttons, which makes 16 the first index refused.
        var input = new Input();
        input[Input.Menu_Press_Index]._frameDown = 9;
        input[Input.Swipe_Up_Index]._frameDown = 5;
        Assert.Equal(9, input.Menu_Press._frameDown);
        Assert.Equal(5, input.Swipe_Up._frameDown);
        Assert.Equal(12 * 14, Offset(ref input, ref input.Jump));
        Assert.Throws<ArgumentOutOfRangeException>(() => input[16]);
    }

    [Fact]
    public void Pools_lie_back_to_back_and_end_at_the_headers()
    {
        (int offset, int capacity, int size)[] pools =
        [
            (EntityBlock.CharacterOffset, 32, BFE_CharacterEntity.SIZE),
            (EntityBlock.MoveOffset, 32, BFE_MoveEntity.SIZE),
            (EntityBlock.CollisionOffset, 80, BFE_CollisionEntity.SIZE),
            (EntityBlock.BodyOffset, 32, BFE_HitboxEntity_Body.SIZE),
            (EntityBlock.AttackOffset, 48, BFE_AttackEntity.SIZE),
            (EntityBlock.HitOffset, 64, BFE_HitboxEntity_Hit.SIZE),
            (EntityBlock.HurtOffset, 64, BFE_HitboxEntity_Hurt.SIZE),
            (EntityBlock.ThreadOffset, 32, BFE_HitboxEntity_Thread.SIZE),
            (EntityBlock.TriggerOffset, 240, BFE_TriggerEntity.SIZE),
        ];
        // Walks the pools in block order, with next holding where the following one must start.
        // The character pool ends at 32 * 652 = 20864, which is the move pool's offset, so a gap
        // or an overlap fails at the pool where it occurs.
        int next = 0, slots = 0;
        foreach (var (offset, capacity, size) in pools)
        {
            Assert.Equal(next, offset);
            next = offset + capacity * size;
            slots += capacity;
        }
        Assert.Equal(EntityBlock.HeadersOffset, next);
        // One header per pool follows the last slot: 71936 plus 9 headers of 12 bytes gives 72044.
        Assert.Equal(EntityBlock.Size, next + 9 * EntityCollectionHeader.SIZE);
        Assert.Equal(EntityBlock.SlotCount, slots);
    }

    [Fact]
    public void A_new_frame_has_empty_pools_with_slots_at_version_one_and_all_systems_enabled()
    {
        using var fx = new FrameFixture();
        var f = fx.Frame;
        for (var type = EntityTypes.BFE_CharacterEntity; type <= EntityTypes.BFE_TriggerEntity; type++)
        {
            // Both list heads are -1 in a new pool, so its unused slots are not on the free list
            // either.
            var h = f.GetPoolHeader(type);
            Assert.Equal((-1, -1, 0), (h->FreePtr, h->UsedPtr, h->Count));
        }
        fixed (byte* block = f.EntitiesBytes)
        {
            // Looks at slot 239, the last of the 240 triggers and the last slot in the block, to
            // show that the setup reaches the very end. The cast to Entity works because the
            // header lies at the start of the record.
            var last = (Entity*)(block + EntityBlock.TriggerOffset + 239 * BFE_TriggerEntity.SIZE);
            Assert.Equal(new EntityRef(239, 1, EntityTypes.BFE_TriggerEntity), last->_ref);
            Assert.Equal((-1, -1, EntityFlags.None), (last->_prev, last->_next, last->_flags));
        }
        Assert.True(f.IsSystemEnabled(0));
        // The fixture holds only its script system here, so Systems.Length is 1, the first index
        // without a system, and it must read as disabled.
        Assert.False(f.IsSystemEnabled(fx.Systems.Length));
        // The state equals that of a fresh generator with the same seed, so building a frame must
        // not draw any random number.
        Assert.Equal(new RNGSession(fx.Config.Seed).State, f.RNG->State);
    }
}
