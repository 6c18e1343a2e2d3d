using System.Runtime.CompilerServices;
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

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    void Write(ref Lockstep.BitWriter writer);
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

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref Lockstep.BitWriter writer)
    {
        writer.Write(Count);
        writer.Write(FreePtr);
        writer.Write(UsedPtr);
    }
}
