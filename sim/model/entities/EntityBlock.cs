using System.Runtime.InteropServices;

namespace Brackenfall.Sim;

/// <summary>
/// What the frame's generic pool code needs to know about one entity type: its type value, its
/// pool's capacity and first slot in the entity block, and the typed signals it raises.
/// </summary>
public unsafe interface IEntityPoolMember<T> where T : unmanaged, IEntityPoolMember<T>
{
    static abstract EntityTypes Type { get; }
    static abstract int Capacity { get; }
    static abstract int FirstSlotOffset { get; }
    static abstract void SignalCreated(Frame f, T* entity);
    static abstract void SignalDestroy(Frame f, T* entity);

    /// <summary>Writes or reads the entity: its header, then its parts in their serialised order.</summary>
    void Serialize(Lockstep.BitStream stream);
}

/// <summary>
/// Layout of the entity block: the nine pools back to back in type order (slot i of a pool at
/// its first slot + i × slot size), then the nine pool headers.
/// </summary>
public static class EntityBlock
{
    public const int Size = 72044;
    public const int SlotCount = 624;
    public const int PoolCount = 9;

    public const int CharacterOffset = 0;
    public const int MoveOffset = 20864;
    public const int CollisionOffset = 22272;
    public const int BodyOffset = 30592;
    public const int AttackOffset = 33792;
    public const int HitOffset = 39552;
    public const int HurtOffset = 46720;
    public const int ThreadOffset = 53376;
    public const int TriggerOffset = 56576;
    public const int HeadersOffset = 71936;

    /// <summary>Offset of the pool header of an entity type (1 to 9).</summary>
    public static int HeaderOffset(EntityTypes type) => HeadersOffset + ((int)type - 1) * EntityCollectionHeader.SIZE;
}

/// <summary>
/// A pool's header: the free list (slots that were live once and were freed), the used list (live
/// and destroy-pending slots) and the high-water mark of slots handed out at least once.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = SIZE)]
public struct EntityCollectionHeader
{
    public const int SIZE = 12;

    public int FreePtr;
    public int UsedPtr;
    public int Count;

    /// <summary>Count, then the free list, then the used list.</summary>
    public void Serialize(Lockstep.BitStream stream)
    {
        stream.Serialize(ref Count);
        stream.Serialize(ref FreePtr);
        stream.Serialize(ref UsedPtr);
    }
}
