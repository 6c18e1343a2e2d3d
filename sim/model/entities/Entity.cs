using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>State bits of an entity slot.</summary>
[Flags]
public enum EntityFlags
{
    None = 0,
    Active = 1,
    DestroyPending = 2,
    Culled = 4,
    NotCullable = 8,
}

/// <summary>
/// The 24-byte header every entity starts with: its flags, its own reference (slot index, version,
/// type) and the links of its pool's used or free list.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = SIZE)]
public unsafe struct Entity
{
    public const int SIZE = 24;

    public EntityFlags _flags;
    public EntityRef _ref;
    public int _prev;
    public int _next;

    public readonly EntityTypes Type => _ref._type;

    /// <summary>A copy of the entity's own reference.</summary>
    public readonly EntityRef EntityRef => _ref;

    /// <summary>Live: active and not waiting for destruction.</summary>
    public readonly bool IsLive => (_flags & (EntityFlags.Active | EntityFlags.DestroyPending)) == EntityFlags.Active;

    /// <summary>The entity's transform; only character entities have one.</summary>
    public Transform2D* GetTransform2D()
    {
        if (_ref._type != EntityTypes.BFE_CharacterEntity) return null;
        return &((BFE_CharacterEntity*)Unsafe.AsPointer(ref this))->Transform2D;
    }

    /// <summary>The entity's scene template; only character entities have one.</summary>
    public Prefab* GetPrefab()
    {
        if (_ref._type != EntityTypes.BFE_CharacterEntity) return null;
        return &((BFE_CharacterEntity*)Unsafe.AsPointer(ref this))->Prefab;
    }

    /// <summary>The entity's animator: no fight entity has one.</summary>
    public readonly Animator* GetAnimator() => null;

    /// <summary>The entity's physics body: the fight has no physics.</summary>
    public readonly DynamicBody* GetDynamicBody() => null;

    /// <summary>The entity's vertical 2D transform: no fight entity has one.</summary>
    public readonly Transform2DVertical* GetTransform2DVertical() => null;

    /// <summary>The entity's 3D transform: no fight entity has one.</summary>
    public readonly Transform3D* GetTransform3D() => null;

    /// <summary>Flags, own reference, then the next link before the previous one.</summary>
    public void Serialize(BitStream stream)
    {
        stream.SerializeEnum(ref _flags);
        _ref.Serialize(stream);
        stream.Serialize(ref _next);
        stream.Serialize(ref _prev);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        writer.WriteEnum(_flags);
        _ref.Write(ref writer);
        writer.Write(_next);
        writer.Write(_prev);
    }

    public override readonly string ToString() => $"{_ref} flags {_flags}";
}

/// <summary>Untyped entity reference: slot index, version and entity type. All zero is <see cref="None"/>.</summary>
[StructLayout(LayoutKind.Sequential, Size = 12)]
public struct EntityRef : IEquatable<EntityRef>
{
    public int _index;
    public int _version;
    public EntityTypes _type;

    public EntityRef(int index, int version, EntityTypes type)
    {
        _index = index;
        _version = version;
        _type = type;
    }

    public static EntityRef None => default;

    public static bool operator ==(EntityRef a, EntityRef b) =>
        a._index == b._index && a._version == b._version && a._type == b._type;

    public static bool operator !=(EntityRef a, EntityRef b) => !(a == b);

    public readonly bool Equals(EntityRef other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRef other && this == other;

    public override readonly int GetHashCode() => unchecked((_index * 31 + _version) * 31 + (int)_type + 506447);

    public override readonly string ToString() => $"[EntityRef Type:{_type} Index:{_index}]";

    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
        stream.SerializeEnum(ref _type);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        writer.Write(_index);
        writer.Write(_version);
        writer.WriteEnum(_type);
    }

    internal static InvalidCastException InvalidCast(EntityRef entityRef, string target) =>
        new($"entity_ref can't be converted to {target}, it has type {entityRef._type}");
}
