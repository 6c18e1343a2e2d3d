/*
 * Gives entities handles that can be stored, compared, hashed and serialised without pointers,
 * with the kind of entity checked by the compiler. Nine structs share one shape and differ in
 * their EntityTypes value, HashStart and printed name, so a change to one usually belongs in the
 * rest. Data moves through a pair of implicit conversions: widening to EntityRef adds the type
 * value, narrowing checks that value and drops it. Signature and the events build their own hashes
 * from these, and Signature also serialises through them, so the hash formula and field order
 * reach beyond this code. Whether a slot is still live is not checked here.
 */
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Typed entity references, one per entity type: slot index and version, the type implied.
// {0, 0} is None and never resolves, because slot versions start at 1 and only grow.
// Converting from an untyped reference of another type is a programming error and throws.

[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_CharacterEntity : IEquatable<EntityRefBFE_CharacterEntity>
{
    /// <summary>
    /// Added to the hash so that equal index and version in different kinds give different sums:
    /// {3, 2} gives 3 * 31 + 2 + 35557 = 35652 here and 39496 for a move reference.
    /// </summary>
    public const int HashStart = 35557;

    /// <summary>
    /// Slot 0 can be in use, so an index of 0 alone does not mean that the reference is empty.
    /// </summary>
    public int _index;
    /// <summary>
    /// Tells successive occupants of one slot apart: a stored {4, 1} does not equal {4, 2},
    /// although both name slot 4.
    /// </summary>
    public int _version;

    /// <summary>
    /// Stores both numbers as given, with no range or liveness check, so pass a pair taken from an
    /// entity's own reference.
    /// </summary>
    public EntityRefBFE_CharacterEntity(int index, int version)
    {
        _index = index;
        _version = version;
    }

    /// <summary>
    /// Comparing with this tells whether a reference is set; one that differs from it may still
    /// point at a freed slot.
    /// </summary>
    public static EntityRefBFE_CharacterEntity None => default;

    /// <summary>
    /// An untyped None does not carry the character type, so without its own arm it would reach the
    /// throw. That arm returns {0, 0} whatever index and version came with it, which keeps a single
    /// empty value.
    /// </summary>
    public static implicit operator EntityRefBFE_CharacterEntity(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_CharacterEntity => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_CharacterEntity)),
    };

    /// <summary>
    /// Cannot fail, since it only adds the type value. An empty reference becomes {0, 0,
    /// BFE_CharacterEntity}, which differs from EntityRef.None because EntityRef compares the type
    /// as well; test for None before widening.
    /// </summary>
    public static implicit operator EntityRef(EntityRefBFE_CharacterEntity r) => new(r._index, r._version, EntityTypes.BFE_CharacterEntity);

    public static bool operator ==(EntityRefBFE_CharacterEntity a, EntityRefBFE_CharacterEntity b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_CharacterEntity a, EntityRefBFE_CharacterEntity b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_CharacterEntity other) => this == other;
    /// <summary>
    /// The pattern matches only a boxed value of exactly this struct. It ignores the implicit
    /// conversions, so a boxed EntityRef with the same index and version is not equal.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_CharacterEntity other && this == other;
    /// <summary>
    /// Events that carry a character fold this value into the hash that identifies their content
    /// within a tick, so it must depend only on the two compared fields. For {0, 1} it is 35558,
    /// and EventBFE_CharacterCreated then hashes to 37 * 31 + 35558 = 36705.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        // Passing by ref lets one call serve both directions: writing takes the field's value,
        // reading stores into it. The type is not in the stream, so the reader must already know
        // that a character reference comes next.
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    /// <summary>
    /// EntityRef's own text leaves the version out; here it lets a log tell None (version 0) from
    /// slot 0 in use (version 1 or more).
    /// </summary>
    public override readonly string ToString() => $"[BFE_CharacterEntity Index:{_index} Version:{_version}]";
}

/// <summary>
/// Signature holds one of these beside its Owner: 4 bytes for Frame_To_Destroy, 8 for Owner and 8
/// for this leave 4 for the frame data reference within its Size of 24, so a third field here would
/// no longer fit.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_MoveEntity : IEquatable<EntityRefBFE_MoveEntity>
{
    public const int HashStart = 39401;

    public int _index;
    public int _version;

    public EntityRefBFE_MoveEntity(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_MoveEntity None => default;

    /// <summary>
    /// Being implicit, this runs unseen wherever an EntityRef is assigned to a move field such as
    /// Signature.Move_Entity, so a plain assignment can throw InvalidCastException.
    /// </summary>
    public static implicit operator EntityRefBFE_MoveEntity(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_MoveEntity => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_MoveEntity)),
    };

    public static implicit operator EntityRef(EntityRefBFE_MoveEntity r) => new(r._index, r._version, EntityTypes.BFE_MoveEntity);

    /// <summary>
    /// No type needs comparing, because both operands have the same static type; index and version
    /// decide.
    /// </summary>
    public static bool operator ==(EntityRefBFE_MoveEntity a, EntityRefBFE_MoveEntity b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_MoveEntity a, EntityRefBFE_MoveEntity b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_MoveEntity other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_MoveEntity other && this == other;
    /// <summary>
    /// Different references may share a hash: {0, 32} and {1, 1} both give 32 + 39401 = 39433, and
    /// Equals then separates them.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        // Index must stay first for writer and reader alike; with the two calls swapped, existing
        // data would load with slot and version exchanged.
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_MoveEntity Index:{_index} Version:{_version}]";
}

/// <summary>
/// A move or character reference cannot be passed where this type is expected, because C# does not
/// chain two user-defined conversions. Going through an EntityRef variable compiles, but then
/// throws when narrowed.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_CollisionEntity : IEquatable<EntityRefBFE_CollisionEntity>
{
    /// <summary>
    /// Lowers clashes between kinds but does not rule them out: move {62, 1} hashes to 1923 + 39401
    /// = 41324, the same as collision {0, 1}. Equality must still decide.
    /// </summary>
    public const int HashStart = 41323;

    public int _index;
    public int _version;

    public EntityRefBFE_CollisionEntity(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_CollisionEntity None => default;

    public static implicit operator EntityRefBFE_CollisionEntity(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_CollisionEntity => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_CollisionEntity)),
    };

    public static implicit operator EntityRef(EntityRefBFE_CollisionEntity r) => new(r._index, r._version, EntityTypes.BFE_CollisionEntity);

    public static bool operator ==(EntityRefBFE_CollisionEntity a, EntityRefBFE_CollisionEntity b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_CollisionEntity a, EntityRefBFE_CollisionEntity b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_CollisionEntity other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_CollisionEntity other && this == other;
    /// <summary>
    /// unchecked keeps the sum wrapping even where overflow checks are on; the product passes
    /// int.MaxValue from index 69273667 upwards and must not throw.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_CollisionEntity Index:{_index} Version:{_version}]";
}

/// <summary>
/// The hitbox kinds have separate type values and no common typed reference, so narrowing a Hit
/// reference to this type throws. Code that must hold any of them needs an EntityRef.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_HitboxEntity_Body : IEquatable<EntityRefBFE_HitboxEntity_Body>
{
    public const int HashStart = 45167;

    public int _index;
    public int _version;

    public EntityRefBFE_HitboxEntity_Body(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_HitboxEntity_Body None => default;

    public static implicit operator EntityRefBFE_HitboxEntity_Body(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_HitboxEntity_Body => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_HitboxEntity_Body)),
    };

    public static implicit operator EntityRef(EntityRefBFE_HitboxEntity_Body r) => new(r._index, r._version, EntityTypes.BFE_HitboxEntity_Body);

    public static bool operator ==(EntityRefBFE_HitboxEntity_Body a, EntityRefBFE_HitboxEntity_Body b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_HitboxEntity_Body a, EntityRefBFE_HitboxEntity_Body b) => !(a == b);

    /// <summary>
    /// Generic collections reach this overload through IEquatable and so compare keys without
    /// boxing them.
    /// </summary>
    public readonly bool Equals(EntityRefBFE_HitboxEntity_Body other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_HitboxEntity_Body other && this == other;
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_HitboxEntity_Body Index:{_index} Version:{_version}]";
}

[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_AttackEntity : IEquatable<EntityRefBFE_AttackEntity>
{
    public const int HashStart = 50933;

    public int _index;
    public int _version;

    public EntityRefBFE_AttackEntity(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_AttackEntity None => default;

    /// <summary>
    /// The target name goes into the message: a move reference fails with "entity_ref can't be
    /// converted to EntityRefBFE_AttackEntity, it has type BFE_MoveEntity".
    /// </summary>
    public static implicit operator EntityRefBFE_AttackEntity(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_AttackEntity => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_AttackEntity)),
    };

    public static implicit operator EntityRef(EntityRefBFE_AttackEntity r) => new(r._index, r._version, EntityTypes.BFE_AttackEntity);

    public static bool operator ==(EntityRefBFE_AttackEntity a, EntityRefBFE_AttackEntity b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_AttackEntity a, EntityRefBFE_AttackEntity b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_AttackEntity other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_AttackEntity other && this == other;
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_AttackEntity Index:{_index} Version:{_version}]";
}

[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_HitboxEntity_Hit : IEquatable<EntityRefBFE_HitboxEntity_Hit>
{
    public const int HashStart = 56699;

    public int _index;
    public int _version;

    public EntityRefBFE_HitboxEntity_Hit(int index, int version)
    {
        _index = index;
        _version = version;
    }

    /// <summary>
    /// The value is all zero, so a field in cleared memory already equals it without being set.
    /// </summary>
    public static EntityRefBFE_HitboxEntity_Hit None => default;

    public static implicit operator EntityRefBFE_HitboxEntity_Hit(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_HitboxEntity_Hit => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_HitboxEntity_Hit)),
    };

    /// <summary>
    /// Widening and narrowing back returns the same reference, and an empty one survives too: {0,
    /// 0} leaves with the Hit type and returns through the matching arm as {0, 0}.
    /// </summary>
    public static implicit operator EntityRef(EntityRefBFE_HitboxEntity_Hit r) => new(r._index, r._version, EntityTypes.BFE_HitboxEntity_Hit);

    public static bool operator ==(EntityRefBFE_HitboxEntity_Hit a, EntityRefBFE_HitboxEntity_Hit b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_HitboxEntity_Hit a, EntityRefBFE_HitboxEntity_Hit b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_HitboxEntity_Hit other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_HitboxEntity_Hit other && this == other;
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_HitboxEntity_Hit Index:{_index} Version:{_version}]";
}

[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_HitboxEntity_Hurt : IEquatable<EntityRefBFE_HitboxEntity_Hurt>
{
    public const int HashStart = 58621;

    public int _index;
    public int _version;

    public EntityRefBFE_HitboxEntity_Hurt(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_HitboxEntity_Hurt None => default;

    /// <summary>
    /// Only the type value is tested. A reference of the right kind with an outdated version passes
    /// unchanged, so a successful conversion does not prove that the entity is live.
    /// </summary>
    public static implicit operator EntityRefBFE_HitboxEntity_Hurt(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_HitboxEntity_Hurt => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_HitboxEntity_Hurt)),
    };

    public static implicit operator EntityRef(EntityRefBFE_HitboxEntity_Hurt r) => new(r._index, r._version, EntityTypes.BFE_HitboxEntity_Hurt);

    public static bool operator ==(EntityRefBFE_HitboxEntity_Hurt a, EntityRefBFE_HitboxEntity_Hurt b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_HitboxEntity_Hurt a, EntityRefBFE_HitboxEntity_Hurt b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_HitboxEntity_Hurt other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_HitboxEntity_Hurt other && this == other;
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        // Reading fills the struct in place, so call Serialize on a writable field or variable; on
        // a readonly field or a property's result it would fill a temporary copy.
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_HitboxEntity_Hurt Index:{_index} Version:{_version}]";
}

[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_HitboxEntity_Thread : IEquatable<EntityRefBFE_HitboxEntity_Thread>
{
    public const int HashStart = 64387;

    public int _index;
    public int _version;

    public EntityRefBFE_HitboxEntity_Thread(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_HitboxEntity_Thread None => default;

    public static implicit operator EntityRefBFE_HitboxEntity_Thread(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_HitboxEntity_Thread => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_HitboxEntity_Thread)),
    };

    public static implicit operator EntityRef(EntityRefBFE_HitboxEntity_Thread r) => new(r._index, r._version, EntityTypes.BFE_HitboxEntity_Thread);

    public static bool operator ==(EntityRefBFE_HitboxEntity_Thread a, EntityRefBFE_HitboxEntity_Thread b) => a._index == b._index && a._version == b._version;
    /// <summary>
    /// Defined through == so that the two cannot disagree if the comparison changes.
    /// </summary>
    public static bool operator !=(EntityRefBFE_HitboxEntity_Thread a, EntityRefBFE_HitboxEntity_Thread b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_HitboxEntity_Thread other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_HitboxEntity_Thread other && this == other;
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_HitboxEntity_Thread Index:{_index} Version:{_version}]";
}

/// <summary>
/// A new kind modelled on this one needs its own type value in both conversions, its own name in
/// nameof and ToString, and its own HashStart. The compiler does not notice a wrong but existing
/// type value left behind.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct EntityRefBFE_TriggerEntity : IEquatable<EntityRefBFE_TriggerEntity>
{
    public const int HashStart = 68231;

    public int _index;
    public int _version;

    public EntityRefBFE_TriggerEntity(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBFE_TriggerEntity None => default;

    public static implicit operator EntityRefBFE_TriggerEntity(EntityRef r) => r._type switch
    {
        EntityTypes.None => default,
        EntityTypes.BFE_TriggerEntity => new(r._index, r._version),
        _ => throw EntityRef.InvalidCast(r, nameof(EntityRefBFE_TriggerEntity)),
    };

    /// <summary>
    /// This type value must match the one accepted by the narrowing switch; otherwise a widened
    /// trigger reference would throw on its way back.
    /// </summary>
    public static implicit operator EntityRef(EntityRefBFE_TriggerEntity r) => new(r._index, r._version, EntityTypes.BFE_TriggerEntity);

    public static bool operator ==(EntityRefBFE_TriggerEntity a, EntityRefBFE_TriggerEntity b) => a._index == b._index && a._version == b._version;
    public static bool operator !=(EntityRefBFE_TriggerEntity a, EntityRefBFE_TriggerEntity b) => !(a == b);

    public readonly bool Equals(EntityRefBFE_TriggerEntity other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBFE_TriggerEntity other && this == other;
    /// <summary>
    /// Multiplying the index before adding the version keeps swapped pairs apart: {1, 2} gives 33 +
    /// 68231 = 68264 and {2, 1} gives 63 + 68231 = 68294.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(_index * 31 + _version + HashStart);
    /// <summary>Index, then version, each as a 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        // Values read here are not checked against a pool, so the reference only has meaning
        // together with the entity state it was written with.
        stream.Serialize(ref _index);
        stream.Serialize(ref _version);
    }

    public override readonly string ToString() => $"[BFE_TriggerEntity Index:{_index} Version:{_version}]";
}
