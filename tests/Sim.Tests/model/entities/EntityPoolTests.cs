/*
 * Tests how entity slots are created, looked up, destroyed and reused, and how frames are copied.
 * Destruction has two stages: a request inside a tick hides the entity from lookups at once, while
 * the slot is freed, and becomes reusable, only when pending requests are drained after the tick's
 * work. That is why many tests spread creating, destroying and reusing over separate ticks.
 * References pair an index with a version, so an old one does not match the slot's next occupant.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model.Entities;

public unsafe class EntityPoolTests
{
    /// <summary>
    /// Dereferences the new entity at once, so it may only be used while the pool has room; tests
    /// that expect a null result call the frame's create method directly.
    /// </summary>
    private static EntityRefBFE_CharacterEntity CreateCharacter(Frame f) => f.CreateBFE_CharacterEntity()->EntityRef;

    // The raw header of a character slot, whatever its state.
    private static Entity CharacterSlot(Frame f, int index)
    {
        fixed (byte* block = f.EntitiesBytes)
            return *(Entity*)(block + EntityBlock.CharacterOffset + index * BFE_CharacterEntity.SIZE);
    }

    /// <summary>
    /// Slots 0, 1 and 2 are freed in that order and come back as 2, 1, 0. A fourth creation finds
    /// no freed slot left and takes the untouched slot 3.
    /// </summary>
    [Fact]
    public void Freed_slots_are_handed_out_last_freed_first()
    {
        using var fx = new FrameFixture();
        EntityRefBFE_CharacterEntity p = default, q = default, r = default;
        fx.Tick(f =>
        {
            p = CreateCharacter(f);
            q = CreateCharacter(f);
            r = CreateCharacter(f);
        });
        fx.Tick(f =>
        {
            f.DestroyEntity(p);
            f.DestroyEntity(q);
            f.DestroyEntity(r);
        });

        var reused = new List<int>();
        fx.Tick(f =>
        {
            for (int i = 0; i < 4; i++) reused.Add(f.CreateBFE_CharacterEntity()->EntityRef._index);
        });

        Assert.Equal([r._index, q._index, p._index, 3], reused);
    }

    /// <summary>
    /// Follows one slot's version through its life: 2 when first created, 3 once freed, 4 when
    /// created again. The first reference still carries 2, so it cannot resolve to the second
    /// character at the same index.
    /// </summary>
    [Fact]
    public void Versions_grow_and_a_reference_stops_resolving_once_its_destruction_is_requested()
    {
        using var fx = new FrameFixture();
        var first = default(EntityRefBFE_CharacterEntity);
        fx.Tick(f => first = CreateCharacter(f));
        Assert.Equal((0, 2), (first._index, first._version));
        Assert.True(fx.Frame.GetBFE_CharacterEntity(first) != null);

        // Both start as true, the opposite of what is expected, so the test fails if the lambda
        // does not set them.
        bool resolvedWhilePending = true;
        bool walkedWhilePending = true;
        fx.Tick(f =>
        {
            f.DestroyEntity(first);
            resolvedWhilePending = f.GetBFE_CharacterEntity(first) != null;
            // The walk must also skip the pending entity; as it is the only character, Next
            // returns false straight away.
            walkedWhilePending = f.GetAllBFE_CharacterEntities(false).Next();
        });
        Assert.False(resolvedWhilePending);
        Assert.False(walkedWhilePending);
        Assert.Equal((EntityFlags.None, 3), (CharacterSlot(fx.Frame, 0)._flags, CharacterSlot(fx.Frame, 0)._ref._version));

        var second = default(EntityRefBFE_CharacterEntity);
        fx.Tick(f => second = CreateCharacter(f));
        Assert.Equal((0, 4), (second._index, second._version));
        Assert.True(fx.Frame.GetBFE_CharacterEntity(first) == null);
        Assert.True(fx.Frame.GetBFE_CharacterEntity(second) != null);
        // The empty reference resolves to null without throwing.
        Assert.True(fx.Frame.GetBFE_CharacterEntity(EntityRefBFE_CharacterEntity.None) == null);
    }

    [Fact]
    public void A_full_pool_returns_null_with_an_error_until_the_drain_frees_a_slot()
    {
        var counter = new SignalCounter();
        using var counted = new FrameFixture(counter);
        var refs = new List<EntityRefBFE_CharacterEntity>();
        using var log = Log.Capture();

        bool nullWhenFull = false, nullWhilePending = false;
        counted.Tick(f =>
        {
            for (int i = 0; i < BFE_CharacterEntity.MAX_COUNT; i++) refs.Add(CreateCharacter(f));
            // One creation beyond the limit. It returns null, logs an error and raises no created
            // signal, which is why the counter stays at the maximum.
            nullWhenFull = f.CreateBFE_CharacterEntity() == null;
        });
        Assert.True(nullWhenFull);
        Assert.Equal(BFE_CharacterEntity.MAX_COUNT, counter.Created);
        Assert.Contains(log.Errors, e => e.Contains("pool is full"));

        counted.Tick(f =>
        {
            // Requesting destruction does not make room within the same tick: slot 5 is still
            // pending, so creation keeps failing.
            f.DestroyEntity(refs[5]);
            nullWhilePending = f.CreateBFE_CharacterEntity() == null;
        });
        Assert.True(nullWhilePending);

        int reused = -1;
        // The drain has run between the ticks, and slot 5 is the only free one.
        counted.Tick(f => reused = CreateCharacter(f)._index);
        Assert.Equal(5, reused);
    }

    /// <summary>
    /// A repeated request, by reference or by pointer, must not queue the entity again, since that
    /// would signal twice and free the slot twice.
    /// </summary>
    [Fact]
    public void Destroying_twice_in_a_tick_queues_once_and_signals_once_with_the_data_intact()
    {
        var counter = new SignalCounter();
        using var fx = new FrameFixture(counter);
        var c = default(EntityRefBFE_CharacterEntity);
        fx.Tick(f =>
        {
            var e = f.CreateBFE_CharacterEntity();
            // A recognisable value: the destroy handler has to read 12, which proves that signals
            // are raised before the slot is cleared.
            e->BFE_CharacterMeter.Combo = 12;
            c = e->EntityRef;
        });

        fx.Tick(f =>
        {
            f.DestroyEntity(c);
            f.DestroyEntity(c);
            f.DestroyEntity((Entity*)CharacterSlotPointer(f, c._index));
        });

        Assert.Equal(1, counter.Destroyed);
        Assert.Equal(12, counter.ComboSeenOnDestroy);
        // The signal for the specific type comes before the one for entities in general.
        Assert.Equal(["typed", "generic"], counter.DestroyOrder);
        fixed (byte* block = fx.Frame.EntitiesBytes)
        {
            // Skips the header, which keeps its version after the slot is freed. The entity was
            // the first one created, so its body follows the first header.
            var body = new ReadOnlySpan<byte>(block + Entity.SIZE, BFE_CharacterEntity.SIZE - Entity.SIZE);
            // IndexOfAnyExcept returns -1 when no byte differs from zero.
            Assert.True(body.IndexOfAnyExcept((byte)0) < 0, "the freed body is zero");
        }
    }

    private static BFE_CharacterEntity* CharacterSlotPointer(Frame f, int index)
    {
        fixed (byte* block = f.EntitiesBytes)
            return (BFE_CharacterEntity*)(block + index * BFE_CharacterEntity.SIZE);
    }

    /// <summary>
    /// The typed destroy method ignores a reference that no longer resolves, while the general one
    /// reports it. Each half captures its own log so that the messages cannot mix.
    /// </summary>
    [Fact]
    public void Stale_references_log_through_DestroyEntity_and_are_ignored_by_typed_destroy()
    {
        using var fx = new FrameFixture();
        var move = default(EntityRefBFE_MoveEntity);
        fx.Tick(f => move = f.CreateBFE_MoveEntity()->EntityRef);
        // Frees the move, which leaves the reference stale for both halves below.
        fx.Tick(f => f.DestroyBFE_MoveEntity(move));

        using (var log = Log.Capture())
        {
            fx.Tick(f => f.DestroyBFE_MoveEntity(move));
            Assert.Empty(log.Errors);
        }
        using (var log = Log.Capture())
        {
            fx.Tick(f => f.DestroyEntity((EntityRef)move));
            Assert.Contains("can't destroy null pointer", log.Errors);
        }
    }

    /// <summary>
    /// A request made between ticks logs an error and changes nothing: the reference still resolves
    /// and can be destroyed normally later.
    /// </summary>
    [Fact]
    public void A_destruction_requested_outside_a_tick_is_refused_and_the_entity_stays_live()
    {
        using var fx = new FrameFixture();
        var c = default(EntityRefBFE_CharacterEntity);
        fx.Tick(f => c = CreateCharacter(f));

        using var log = Log.Capture();
        fx.Frame.DestroyEntity(c);

        Assert.Contains(log.Errors, e => e.Contains("outside a tick"));
        Assert.True(fx.Frame.GetBFE_CharacterEntity(c) != null);

        // Inside the next tick the same request goes through and the slot is freed.
        fx.Tick(f => f.DestroyEntity(c));
        Assert.True(fx.Frame.GetBFE_CharacterEntity(c) == null);
        Assert.Equal(EntityFlags.None, CharacterSlot(fx.Frame, c._index)._flags);
    }

    /// <summary>
    /// A live character occupies index 0 with version 2, matching the reference in everything but
    /// its type, so the null result can come only from the type.
    /// </summary>
    [Theory]
    [InlineData(EntityTypes.None)]
    [InlineData((EntityTypes)10)]
    [InlineData((EntityTypes)(-1))]
    public void GetEntity_with_an_unknown_type_gives_null(EntityTypes type)
    {
        using var fx = new FrameFixture();
        fx.Tick(f => CreateCharacter(f));
        Assert.True(fx.Frame.GetEntity(new EntityRef(0, 2, type)) == null);
    }

    /// <summary>
    /// The conversion to a typed reference is implicit, so plain assignments can throw. The empty
    /// reference is the exception: it has no matching type either, yet converts to the typed empty
    /// reference.
    /// </summary>
    [Fact]
    public void Converting_a_reference_of_another_type_throws_naming_the_actual_type()
    {
        var moveRef = new EntityRef(0, 2, EntityTypes.BFE_MoveEntity);
        var error = Assert.Throws<InvalidCastException>(() => { EntityRefBFE_CharacterEntity c = moveRef; });
        Assert.Equal("entity_ref can't be converted to EntityRefBFE_CharacterEntity, it has type BFE_MoveEntity", error.Message);

        EntityRefBFE_CharacterEntity none = EntityRef.None;
        Assert.Equal(EntityRefBFE_CharacterEntity.None, none);
    }

    /// <summary>
    /// Valid character indices run from 0 to 31, so 32 is the first one outside. It throws, unlike
    /// a stale version, which gives null.
    /// </summary>
    [Fact]
    public void Lookup_outside_the_pool_raises_index_out_of_range()
    {
        using var fx = new FrameFixture();
        Assert.Throws<IndexOutOfRangeException>(() => { fx.Frame.GetBFE_CharacterEntity(new EntityRefBFE_CharacterEntity(32, 2)); });
    }

    /// <summary>
    /// New entities join at the head of the live list, so the iterator yields 2, 1, 0, and one
    /// added during the walk is not visited. GetAllEntities goes by type and then by slot, so it
    /// does include slot 3, with the move last.
    /// </summary>
    [Fact]
    public void GetAllEntities_lists_by_slot_while_iterators_list_newest_first_and_skip_entities_created_during_the_walk()
    {
        using var fx = new FrameFixture();
        var walked = new List<int>();
        fx.Tick(f =>
        {
            for (int i = 0; i < 3; i++) CreateCharacter(f);
            f.CreateBFE_MoveEntity();
            var it = f.GetAllBFE_CharacterEntities(false);
            while (it.Next())
            {
                walked.Add(it.Current->EntityRef._index);
                if (walked.Count == 1) CreateCharacter(f); // slot 3, at the head, behind the walk
            }
        });

        Assert.Equal([2, 1, 0], walked);
        var all = fx.Frame.GetAllEntities(false);
        var listed = new List<(EntityTypes, int)>();
        for (int i = 0; i < all.Count; i++) listed.Add((all[i]->Type, all[i]->_ref._index));
        Assert.Equal(
            [(EntityTypes.BFE_CharacterEntity, 0), (EntityTypes.BFE_CharacterEntity, 1), (EntityTypes.BFE_CharacterEntity, 2),
             (EntityTypes.BFE_CharacterEntity, 3), (EntityTypes.BFE_MoveEntity, 0)],
            listed);
    }

    /// <summary>
    /// The list runs pool by pool in type order and by index within a pool, so a slot's position
    /// can be computed from the capacities before it. Slots that were never used must already carry
    /// their type and index.
    /// </summary>
    [Fact]
    public void GetAllEntitiesUnsafe_lists_every_slot_of_every_pool_whatever_its_state()
    {
        using var fx = new FrameFixture();
        fx.Tick(f =>
        {
            CreateCharacter(f);
            // Created and destroyed in one tick, so the slot is freed when that tick drains.
            f.DestroyBFE_MoveEntity(f.CreateBFE_MoveEntity());
            f.CreateBFE_TriggerEntity();
        });

        var slots = fx.Frame.GetAllEntitiesUnsafe();

        // The total also equals the sum of the pool capacities added up below.
        Assert.Equal(EntityBlock.SlotCount, slots.Count);
        var expected = new List<(EntityTypes, int)>();
        for (var type = EntityTypes.BFE_CharacterEntity; type <= EntityTypes.BFE_TriggerEntity; type++)
        {
            var pool = fx.Frame.GetPoolHeader(type);
            int capacity = type switch
            {
                EntityTypes.BFE_CharacterEntity => BFE_CharacterEntity.MAX_COUNT,
                EntityTypes.BFE_MoveEntity => BFE_MoveEntity.MAX_COUNT,
                EntityTypes.BFE_CollisionEntity => BFE_CollisionEntity.MAX_COUNT,
                EntityTypes.BFE_HitboxEntity_Body => BFE_HitboxEntity_Body.MAX_COUNT,
                EntityTypes.BFE_AttackEntity => BFE_AttackEntity.MAX_COUNT,
                EntityTypes.BFE_HitboxEntity_Hit => BFE_HitboxEntity_Hit.MAX_COUNT,
                EntityTypes.BFE_HitboxEntity_Hurt => BFE_HitboxEntity_Hurt.MAX_COUNT,
                EntityTypes.BFE_HitboxEntity_Thread => BFE_HitboxEntity_Thread.MAX_COUNT,
                _ => BFE_TriggerEntity.MAX_COUNT,
            };
            for (int i = 0; i < capacity; i++) expected.Add((type, i));
        }
        var listed = new List<(EntityTypes, int)>();
        for (int i = 0; i < slots.Count; i++) listed.Add((slots[i]->Type, slots[i]->_ref._index));
        Assert.Equal(expected, listed);

        // Live, freed and never-used slots alike; the live list only holds the live ones.
        Assert.Equal(
            [EntityFlags.Active, EntityFlags.None, EntityFlags.None, EntityFlags.Active],
            [slots[0]->_flags, slots[1]->_flags, slots[32]->_flags, slots[EntityBlock.SlotCount - 240]->_flags]);
        Assert.Equal(3, slots[32]->_ref._version); // the freed move slot
        Assert.Equal(2, fx.Frame.GetAllEntities(false).Count);
    }

    [Fact]
    public void A_copy_is_isolated_from_its_source()
    {
        using var fx = new FrameFixture();
        var c = default(EntityRefBFE_CharacterEntity);
        fx.Tick(f =>
        {
            c = CreateCharacter(f);
            f.Global->Game_Time = FP._99;
        });
        // Taken before copying, so it serves both to prove the copy equal and to prove the source
        // untouched later.
        ulong sourceChecksum = fx.Frame.CalculateChecksum();

        using var copy = fx.NewFrame();
        copy.CopyFrom(fx.Frame);
        Assert.Equal(sourceChecksum, copy.CalculateChecksum());
        Assert.Equal(fx.Frame.Number, copy.Number);

        // Changes made inside a tick of the copy leave the source untouched.
        fx.TickOn(copy, f =>
        {
            // The copy gets a destruction, a creation and a changed global, so storage shared with
            // the source would show up in the entities or the globals.
            f.DestroyEntity(c);
            CreateCharacter(f);
            f.Global->Game_Time = FP._1;
        }, verified: false);

        Assert.True(fx.Frame.GetBFE_CharacterEntity(c) != null);
        Assert.Equal(FP._99, fx.Frame.Global->Game_Time);
        Assert.Equal(sourceChecksum, fx.Frame.CalculateChecksum());
        Assert.True(copy.GetBFE_CharacterEntity(c) == null);
        Assert.NotEqual(sourceChecksum, copy.CalculateChecksum());
    }

    /// <summary>
    /// Records the signals raised by the frame fixture it is passed to. Both destroy handlers
    /// append to one list, which is how their relative order is observed.
    /// </summary>
    private sealed class SignalCounter : SystemBase<Frame>, ISignalOnBFE_CharacterEntityCreated, ISignalOnBFE_CharacterEntityDestroy, ISignalOnEntityDestroy
    {
        public int Created;
        public int Destroyed;
        /// <summary>
        /// Starts at -1 so that a handler that did not run cannot be mistaken for a combo of 0.
        /// </summary>
        public int ComboSeenOnDestroy = -1;
        public List<string> DestroyOrder { get; } = new();

        /// <summary>
        /// Empty because this system works through its signal handlers alone.
        /// </summary>
        public override void Update(Frame f)
        {
        }

        public void OnBFE_CharacterEntityCreated(Frame f, BFE_CharacterEntity* entity) => Created++;

        public void OnBFE_CharacterEntityDestroy(Frame f, BFE_CharacterEntity* entity)
        {
            Destroyed++;
            // Read while the signal is being handled, since the body is zeroed once the slot is
            // freed.
            ComboSeenOnDestroy = entity->BFE_CharacterMeter.Combo;
            DestroyOrder.Add("typed");
        }

        public void OnEntityDestroy(Frame f, Entity* entity) => DestroyOrder.Add("generic");
    }
}
