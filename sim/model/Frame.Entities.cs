using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Entity pools. Each pool is a run of fixed-size slots in the entity block with a header holding
// its free list, its used list and its high-water mark; lists are threaded through the slot headers.
public sealed unsafe partial class Frame
{
    // The per-type operations (CreateX, GetX, GetAll..., DestroyX), GetEntity and the pool
    // dispatches are generated from model/fight.sim into EntityPools.g.cs.

    /// <summary>Requests destruction of any entity; null is logged as an error.</summary>
    public void DestroyEntity(Entity* entity)
    {
        if (entity == null)
        {
            Log.Error("can't destroy null pointer");
            return;
        }
        RequestDestroy(entity);
    }

    /// <summary>Requests destruction of the entity a reference names; a stale or null reference is logged as an error.</summary>
    public void DestroyEntity(EntityRef r) => DestroyEntity(GetEntity(r));

    /// <summary>
    /// Every entity passing the filter, pool by pool in type order and by slot index within a
    /// pool. The list is the frame's own buffer, valid until the next call.
    /// </summary>
    public EntityList GetAllEntities(bool excludeCulled)
    {
        var filter = excludeCulled ? EntityFlags.Active | EntityFlags.DestroyPending | EntityFlags.Culled : EntityFlags.Active | EntityFlags.DestroyPending;
        int count = 0;
        AddAllPools(filter, ref count);
        return new EntityList(_allEntities, count);
    }

    /// <summary>
    /// Every slot of every pool, live or not, pool by pool in type order and by slot index: the
    /// frame's own buffer of <see cref="EntityBlock.SlotCount"/> pointers.
    /// </summary>
    public EntityList GetAllEntitiesUnsafe()
    {
        int count = 0;
        AddAllSlots(ref count);
        return new EntityList(_allSlots, count);
    }

    /// <summary>A pool's header (type 1 to 9).</summary>
    public EntityCollectionHeader* GetPoolHeader(EntityTypes type)
    {
        if (type < EntityTypes.BFE_CharacterEntity || type > EntityTypes.BFE_TriggerEntity)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not an entity type.");
        return (EntityCollectionHeader*)(_entities + EntityBlock.HeaderOffset(type));
    }

    // ---- generic pool code ------------------------------------------------------------------

    private T* SlotAt<T>(int index) where T : unmanaged, IEntityPoolMember<T> =>
        (T*)(_entities + T.FirstSlotOffset + index * sizeof(T));

    private EntityCollectionHeader* HeaderOf<T>() where T : unmanaged, IEntityPoolMember<T> =>
        (EntityCollectionHeader*)(_entities + EntityBlock.HeaderOffset(T.Type));

    private void InitPool<T>() where T : unmanaged, IEntityPoolMember<T>
    {
        var header = HeaderOf<T>();
        header->Count = 0;
        header->FreePtr = -1;
        header->UsedPtr = -1;
        for (int i = 0; i < T.Capacity; i++)
        {
            var e = (Entity*)SlotAt<T>(i);
            e->_ref = new EntityRef(i, 1, T.Type);
            e->_prev = -1;
            e->_next = -1;
            e->_flags = EntityFlags.None;
        }
    }

    private T* Create<T>() where T : unmanaged, IEntityPoolMember<T>
    {
        var header = HeaderOf<T>();
        int index;
        if (header->FreePtr != -1)
        {
            index = header->FreePtr;
            header->FreePtr = ((Entity*)SlotAt<T>(index))->_next;
        }
        else if (header->Count < T.Capacity)
        {
            index = header->Count++;
        }
        else
        {
            Log.Error($"The {T.Type} pool is full ({T.Capacity} entities); nothing was created.");
            return null;
        }

        var e = (Entity*)SlotAt<T>(index);
        e->_next = header->UsedPtr;
        e->_prev = -1;
        header->UsedPtr = index;
        if (e->_next >= 0) ((Entity*)SlotAt<T>(e->_next))->_prev = index;

        Assert(e->_flags == EntityFlags.None, "A slot made live must be free.");
        e->_ref._version++;
        e->_flags = EntityFlags.Active;

        Signals.OnEntityCreated(e);
        T.SignalCreated(this, (T*)e);
        return (T*)e;
    }

    private T* Get<T>(int index, int version) where T : unmanaged, IEntityPoolMember<T>
    {
        if ((uint)index >= (uint)T.Capacity)
            throw new IndexOutOfRangeException($"Entity index {index} is outside the {T.Type} pool (0 to {T.Capacity - 1}).");
        var e = (Entity*)SlotAt<T>(index);
        return (e->_flags & (EntityFlags.Active | EntityFlags.DestroyPending)) == EntityFlags.Active && e->_ref._version == version
            ? (T*)e
            : null;
    }

    // Marks the entity and queues it for the drain. A free slot, a pending entity and null are
    // ignored. Outside a tick the queue would be cleared before it is drained, leaving the entity
    // pending for good, so such a request is refused and logged and the entity stays live.
    private void RequestDestroy(Entity* e)
    {
        if (e == null || e->_flags == EntityFlags.None || (e->_flags & EntityFlags.DestroyPending) != 0) return;
        if (!_inTick)
        {
            Log.Error($"Destruction of {e->_ref} was requested outside a tick; the entity stays live.");
            return;
        }
        if (_destroyCount == DestroyQueueCapacity)
        {
            // Cannot happen: each pending entity is queued once and there are fewer slots than places.
            Log.Error($"The destroy queue is full; the destruction of {e->_ref} is refused.");
            return;
        }
        e->_flags |= EntityFlags.DestroyPending;
        _destroy[(_destroyHead + _destroyCount) % DestroyQueueCapacity] = e->_ref;
        _destroyCount++;
    }

    // Destroy signals while the data is intact, then zero the body, bump the version, unlink the
    // slot from the used list and push it on the free list.
    private void DestroyInternal<T>(int index) where T : unmanaged, IEntityPoolMember<T>
    {
        var e = (Entity*)SlotAt<T>(index);
        if (e->_flags == EntityFlags.None) return;

        T.SignalDestroy(this, (T*)e);
        Signals.OnEntityDestroy(e);

        new Span<byte>((byte*)e + Entity.SIZE, sizeof(T) - Entity.SIZE).Clear();

        Assert((e->_flags & (EntityFlags.Active | EntityFlags.DestroyPending)) == (EntityFlags.Active | EntityFlags.DestroyPending),
            "A slot being freed must be live and pending.");
        e->_ref._version++;
        e->_flags = EntityFlags.None;

        var header = HeaderOf<T>();
        if (header->UsedPtr == index) header->UsedPtr = e->_next;
        if (e->_next >= 0) ((Entity*)SlotAt<T>(e->_next))->_prev = e->_prev;
        if (e->_prev >= 0) ((Entity*)SlotAt<T>(e->_prev))->_next = e->_next;

        e->_prev = -1;
        e->_next = header->FreePtr;
        header->FreePtr = index;
    }

    private void AddSlots<T>(ref int count) where T : unmanaged, IEntityPoolMember<T>
    {
        for (int i = 0; i < T.Capacity; i++) _allSlots[count++] = (Entity*)SlotAt<T>(i);
    }

    private void AddAll<T>(EntityFlags filter, ref int count) where T : unmanaged, IEntityPoolMember<T>
    {
        for (int i = 0; i < T.Capacity; i++)
        {
            var e = (Entity*)SlotAt<T>(i);
            if ((e->_flags & filter) == EntityFlags.Active) _allEntities[count++] = e;
        }
    }
}

/// <summary>
/// Walks a pool's used list from its newest entity, yielding each live entity that passes the
/// flag filter. Entities marked for destruction during the walk are skipped from then on;
/// entities created during the walk go to the head of the list and are not visited.
/// </summary>
public unsafe struct EntityIterator<T> where T : unmanaged, IEntityPoolMember<T>
{
    private readonly byte* _ptr;
    private readonly EntityFlags _filter;
    private int _index;

    internal EntityIterator(byte* entities, bool excludeCulled)
    {
        _ptr = entities;
        _filter = excludeCulled ? EntityFlags.Active | EntityFlags.DestroyPending | EntityFlags.Culled : EntityFlags.Active | EntityFlags.DestroyPending;
        _index = ((EntityCollectionHeader*)(entities + EntityBlock.HeaderOffset(T.Type)))->UsedPtr;
        Current = null;
    }

    public T* Current { readonly get; private set; }

    public bool Next()
    {
        while (_index != -1)
        {
            var e = (Entity*)(_ptr + T.FirstSlotOffset + _index * sizeof(T));
            _index = e->_next;
            if ((e->_flags & _filter) == EntityFlags.Active)
            {
                Current = (T*)e;
                return true;
            }
        }
        Current = null;
        return false;
    }
}

/// <summary>A list of entity pointers held in a frame's reused buffer.</summary>
public readonly unsafe struct EntityList
{
    private readonly Entity*[] _items;

    internal EntityList(Entity*[] items, int count)
    {
        _items = items;
        Count = count;
    }

    public int Count { get; }

    public Entity* this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
