/*
 * Lays out the fixed-size records for push, attack, hurt and threat boxes, attacks, overlap
 * results and waiting triggers. Each record is the shared header, a Signature in all but the
 * collision entity, and a Fields block that its properties forward to. Pool code reaches them
 * through IEntityPoolMember, and the box kinds add IHitboxEntity so that one generic routine can
 * create, list, stamp and place them. Records name each other by entity reference: an attack box
 * names its attack, a collision the attacks, hurt box and owners involved. Serialize walks header,
 * Signature and fields in a set order.
 */
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The box, attack, collision and trigger entities: header, Signature where they have one, then
// their own fields at fixed offsets. The rules that fill them live with the hitbox, collision and
// trigger systems.

/// <summary>Outcome of a landed hit.</summary>
public enum BFE_Enum_Attack_HitStatus
{
    /// <summary>
    /// The values are stored in an attack's fields and passed to the stream, so renumbering them
    /// changes both. None is 0, which makes a zeroed attack read as having no outcome.
    /// </summary>
    None = 0,
    Hit_Stand = 1,
    Hit_Air = 2,
    Hit_Ground = 3,
    Hit_SceneObj = 4,
    Defended = 5,
    Countered = 6,
}

/// <summary>The result of one overlap test, also used by the body push between fighters.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_CollisionEntity : IEntityPoolMember<BFE_CollisionEntity>
{
    /// <summary>
    /// 24 bytes of header plus 80 of fields, with no Signature in between. The other SIZE constants
    /// are sums of the same kind, so growing a Fields struct means raising its Size and the SIZE of
    /// the entity around it.
    /// </summary>
    public const int SIZE = 104;
    /// <summary>
    /// The pool's fixed capacity: 80 slots of 104 bytes come to 8320 bytes. The pool starts at
    /// EntityBlock.CollisionOffset, so the layout of that block has to agree with a changed count.
    /// </summary>
    public const int MAX_COUNT = 80;

    public Entity _entity;
    public BFE_CollisionEntityFields Fields;

    /// <summary>
    /// Taken from the reference in the header. Store this rather than a pointer: a lookup by
    /// reference can answer null when the entity is gone, which BFE_Condition_Event checks for with
    /// attacks.
    /// </summary>
    public readonly EntityRefBFE_CollisionEntity EntityRef => _entity._ref;

    public bool Valid { readonly get => Fields.Valid; set => Fields.Valid = value; }
    /// <summary>
    /// The getter hands out a copy, so a single coordinate can't be assigned through the property;
    /// assign a whole vector or go through Fields.
    /// </summary>
    public FPVector2 Center { readonly get => Fields.Center; set => Fields.Center = value; }
    public FPVector2 Extends { readonly get => Fields.Extends; set => Fields.Extends = value; }
    public EntityRefBFE_AttackEntity Attack_Entity_Attacker { readonly get => Fields.Attack_Entity_Attacker; set => Fields.Attack_Entity_Attacker = value; }
    public EntityRefBFE_AttackEntity Attack_Entity_Counter { readonly get => Fields.Attack_Entity_Counter; set => Fields.Attack_Entity_Counter = value; }
    public EntityRefBFE_HitboxEntity_Hurt Hurt_Entity { readonly get => Fields.Hurt_Entity; set => Fields.Hurt_Entity = value; }
    public EntityRefBFE_CharacterEntity Owner_A { readonly get => Fields.Owner_A; set => Fields.Owner_A = value; }
    public EntityRefBFE_CharacterEntity Owner_B { readonly get => Fields.Owner_B; set => Fields.Owner_B = value; }
    public BFE_Enum_CharacterBodyPosition Body_Position { readonly get => Fields.Body_Position; set => Fields.Body_Position = value; }

    /// <summary>
    /// Explicit static implementations can be called only through a type parameter constrained to
    /// the interface. Generic pool code thus reads them without an instance, and they don't appear
    /// among the struct's own members.
    /// </summary>
    static EntityTypes IEntityPoolMember<BFE_CollisionEntity>.Type => EntityTypes.BFE_CollisionEntity;
    static int IEntityPoolMember<BFE_CollisionEntity>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_CollisionEntity>.FirstSlotOffset => EntityBlock.CollisionOffset;
    /// <summary>
    /// Generic pool code raises the signal through this member, which picks the handler for this
    /// entity type; the typed pointer keeps it from being routed to another kind's handler.
    /// </summary>
    static void IEntityPoolMember<BFE_CollisionEntity>.SignalCreated(Frame f, BFE_CollisionEntity* e) => f.Signals.OnBFE_CollisionEntityCreated(e);
    static void IEntityPoolMember<BFE_CollisionEntity>.SignalDestroy(Frame f, BFE_CollisionEntity* e) => f.Signals.OnBFE_CollisionEntityDestroy(e);

    /// <summary>
    /// Header first, then fields. A reader that made these calls in another order would assign the
    /// bits to the wrong values.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Fields.Serialize(stream);
    }
}

/// <summary>
/// The offsets are set by hand and must not overlap: an FPVector2 spans 16 bytes, an entity
/// reference 8 and an enumeration 4. The last field starts at 76 and ends at 80, the declared Size.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 80)]
public struct BFE_CollisionEntityFields
{
    [FieldOffset(0)] public bool Valid;
    /// <summary>
    /// Valid takes one byte at 0; bytes 1 to 3 stay unused so that this vector starts on a 4-byte
    /// boundary. The gap is not passed to the stream.
    /// </summary>
    [FieldOffset(4)] public FPVector2 Center;
    [FieldOffset(20)] public FPVector2 Extends;
    [FieldOffset(36)] public EntityRefBFE_AttackEntity Attack_Entity_Attacker;
    [FieldOffset(44)] public EntityRefBFE_AttackEntity Attack_Entity_Counter;
    [FieldOffset(52)] public EntityRefBFE_HitboxEntity_Hurt Hurt_Entity;
    [FieldOffset(60)] public EntityRefBFE_CharacterEntity Owner_A;
    [FieldOffset(68)] public EntityRefBFE_CharacterEntity Owner_B;
    [FieldOffset(76)] public BFE_Enum_CharacterBodyPosition Body_Position;

    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Valid);
        stream.Serialize(ref Center);
        stream.Serialize(ref Extends);
        // Body_Position is last in memory but goes before the references here, so the stream order
        // can't be read off the offsets.
        stream.SerializeEnum(ref Body_Position);
        Attack_Entity_Attacker.Serialize(stream);
        Attack_Entity_Counter.Serialize(stream);
        Hurt_Entity.Serialize(stream);
        Owner_A.Serialize(stream);
        Owner_B.Serialize(stream);
    }
}

/// <summary>
/// The four box entities as the box records handle them: made and listed through the frame,
/// stamped through their <see cref="Signature"/>, and placed through the fields they share.
/// </summary>
public unsafe interface IHitboxEntity<T> : IEntityPoolMember<T> where T : unmanaged, IHitboxEntity<T>
{
    /// <summary>
    /// Implementers forward these to their own Fields block, whose offsets differ by kind: Center
    /// is at 4 in a push box but at 8 in an attack box. Generic code therefore has to use the
    /// properties, not a shared layout.
    /// </summary>
    BFE_Enum_PlayerRelation Relation { get; set; }
    FPVector2 Center { get; set; }
    FPVector2 Extends { get; set; }
    FPVector2 Position { get; set; }

    /// <summary>
    /// Static abstract members let a routine that knows only the type parameter T reach the
    /// matching Frame method. The unmanaged constraint is what makes the pointer type T* legal.
    /// </summary>
    static abstract T* Create(Frame f);
    /// <summary>
    /// The iterator has to be advanced with Next before Current is read, as ReachMaxHit does with
    /// attacks.
    /// </summary>
    static abstract EntityIterator<T> GetAll(Frame f);
    /// <summary>
    /// Returns a reference and not a copy, so an assignment through it changes the Signature inside
    /// the entity. The pointer must therefore be to an existing slot; null has no Signature to
    /// refer to.
    /// </summary>
    static abstract ref Signature SignatureOf(T* e);
}

/// <summary>A push box.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_HitboxEntity_Body : IHitboxEntity<BFE_HitboxEntity_Body>
{
    /// <summary>
    /// 24 of header, 24 of Signature and 52 of fields. Pack = 4 caps the alignment at 4 bytes, so a
    /// total of 100 needs no padding at its end.
    /// </summary>
    public const int SIZE = 100;
    public const int MAX_COUNT = 32;

    public Entity _entity;
    public Signature Signature;
    public BFE_HitboxEntity_BodyFields Fields;

    public readonly EntityRefBFE_HitboxEntity_Body EntityRef => _entity._ref;

    public BFE_Enum_PlayerRelation Relation { readonly get => Fields.Relation; set => Fields.Relation = value; }
    public FPVector2 Center { readonly get => Fields.Center; set => Fields.Center = value; }
    public FPVector2 Extends { readonly get => Fields.Extends; set => Fields.Extends = value; }
    public FPVector2 Position { readonly get => Fields.Position; set => Fields.Position = value; }

    static EntityTypes IEntityPoolMember<BFE_HitboxEntity_Body>.Type => EntityTypes.BFE_HitboxEntity_Body;
    static int IEntityPoolMember<BFE_HitboxEntity_Body>.Capacity => MAX_COUNT;
    /// <summary>
    /// Has to name this pool's own offset: with another pool's value, the slots would be laid over
    /// that pool's entities.
    /// </summary>
    static int IEntityPoolMember<BFE_HitboxEntity_Body>.FirstSlotOffset => EntityBlock.BodyOffset;
    static void IEntityPoolMember<BFE_HitboxEntity_Body>.SignalCreated(Frame f, BFE_HitboxEntity_Body* e) => f.Signals.OnBFE_HitboxEntity_BodyCreated(e);
    static void IEntityPoolMember<BFE_HitboxEntity_Body>.SignalDestroy(Frame f, BFE_HitboxEntity_Body* e) => f.Signals.OnBFE_HitboxEntity_BodyDestroy(e);
    static BFE_HitboxEntity_Body* IHitboxEntity<BFE_HitboxEntity_Body>.Create(Frame f) => f.CreateBFE_HitboxEntity_Body();
    static EntityIterator<BFE_HitboxEntity_Body> IHitboxEntity<BFE_HitboxEntity_Body>.GetAll(Frame f) => f.GetAllBFE_HitboxEntity_Bodies(false);
    static ref Signature IHitboxEntity<BFE_HitboxEntity_Body>.SignatureOf(BFE_HitboxEntity_Body* e) => ref e->Signature;

    /// <summary>
    /// Boxes carry a Signature, so there are three steps; leaving one out would shift everything
    /// that follows in the stream.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Signature.Serialize(stream);
        Fields.Serialize(stream);
    }
}

/// <summary>
/// Relation fills bytes 0 to 3, then three vectors of 16 bytes start at 4, 20 and 36, which gives
/// 36 + 16 = 52. BFE_HitboxEntity_ThreadFields has the same shape.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 52)]
public struct BFE_HitboxEntity_BodyFields
{
    [FieldOffset(0)] public BFE_Enum_PlayerRelation Relation;
    [FieldOffset(4)] public FPVector2 Center;
    [FieldOffset(20)] public FPVector2 Extends;
    [FieldOffset(36)] public FPVector2 Position;

    public void Serialize(BitStream stream)
    {
        stream.SerializeEnum(ref Relation);
        stream.Serialize(ref Center);
        stream.Serialize(ref Extends);
        stream.Serialize(ref Position);
    }
}

/// <summary>An attack: one per hit record and owner while the record runs, and one per landed hit describing it on the target.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_AttackEntity : IEntityPoolMember<BFE_AttackEntity>
{
    /// <summary>
    /// 24 of header, 24 of Signature and 72 of fields.
    /// </summary>
    public const int SIZE = 120;
    /// <summary>
    /// The 48 slots are shared by the attacks of running records and those that describe landed
    /// hits, so both kinds count against this limit.
    /// </summary>
    public const int MAX_COUNT = 48;

    public Entity _entity;
    public Signature Signature;
    public BFE_AttackEntityFields Fields;

    /// <summary>
    /// A character's Attacked_By is looked up as such a reference: BFE_Condition_Event turns it
    /// into the attack and then finds the hit record through Signature._Frame_Data.
    /// </summary>
    public readonly EntityRefBFE_AttackEntity EntityRef => _entity._ref;

    public FPVector2 Hit_Position { readonly get => Fields.Hit_Position; set => Fields.Hit_Position = value; }
    public FPVector3 Hit_Angle { readonly get => Fields.Hit_Angle; set => Fields.Hit_Angle = value; }
    public BFE_Enum_CharacterBodyOrientation Hit_Orientation { readonly get => Fields.Hit_Orientation; set => Fields.Hit_Orientation = value; }
    public BFE_Enum_Attack_HitStatus Hit_Status { readonly get => Fields.Hit_Status; set => Fields.Hit_Status = value; }
    /// <summary>
    /// ReachMaxHit in BFE_Condition_Event compares this with the record's hit_count_max by &gt;=:
    /// with a maximum of 3, a count of 3 or 4 holds and 2 does not. It considers only attacks whose
    /// Signature names the character's current move.
    /// </summary>
    public int Hit_Count { readonly get => Fields.Hit_Count; set => Fields.Hit_Count = value; }
    public int Hit_Cooldown { readonly get => Fields.Hit_Cooldown; set => Fields.Hit_Cooldown = value; }
    public int Last_Hit_Frame { readonly get => Fields.Last_Hit_Frame; set => Fields.Last_Hit_Frame = value; }
    public bool Affect_Target_Movement { readonly get => Fields.Affect_Target_Movement; set => Fields.Affect_Target_Movement = value; }
    public bool Wall_Bounced { readonly get => Fields.Wall_Bounced; set => Fields.Wall_Bounced = value; }
    public bool Ground_Bounced { readonly get => Fields.Ground_Bounced; set => Fields.Ground_Bounced = value; }
    public FP Max_Height { readonly get => Fields.Max_Height; set => Fields.Max_Height = value; }

    static EntityTypes IEntityPoolMember<BFE_AttackEntity>.Type => EntityTypes.BFE_AttackEntity;
    static int IEntityPoolMember<BFE_AttackEntity>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_AttackEntity>.FirstSlotOffset => EntityBlock.AttackOffset;
    static void IEntityPoolMember<BFE_AttackEntity>.SignalCreated(Frame f, BFE_AttackEntity* e) => f.Signals.OnBFE_AttackEntityCreated(e);
    static void IEntityPoolMember<BFE_AttackEntity>.SignalDestroy(Frame f, BFE_AttackEntity* e) => f.Signals.OnBFE_AttackEntityDestroy(e);

    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Signature.Serialize(stream);
        Fields.Serialize(stream);
    }
}

/// <summary>
/// The three-part vector at 16 takes 24 bytes, so the next field starts at 40; from there five
/// 4-byte fields run up to 60.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 72)]
public struct BFE_AttackEntityFields
{
    [FieldOffset(0)] public FPVector2 Hit_Position;
    [FieldOffset(16)] public FPVector3 Hit_Angle;
    [FieldOffset(40)] public BFE_Enum_CharacterBodyOrientation Hit_Orientation;
    [FieldOffset(44)] public BFE_Enum_Attack_HitStatus Hit_Status;
    [FieldOffset(48)] public int Hit_Count;
    [FieldOffset(52)] public int Hit_Cooldown;
    [FieldOffset(56)] public int Last_Hit_Frame;
    /// <summary>
    /// Three one-byte flags sit side by side at 60, 61 and 62. Byte 63 is free, so Max_Height
    /// begins at 64 and its 8 bytes end at the Size of 72.
    /// </summary>
    [FieldOffset(60)] public bool Affect_Target_Movement;
    [FieldOffset(61)] public bool Wall_Bounced;
    [FieldOffset(62)] public bool Ground_Bounced;
    [FieldOffset(64)] public FP Max_Height;

    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Hit_Position);
        stream.Serialize(ref Hit_Angle);
        stream.SerializeEnum(ref Hit_Orientation);
        stream.SerializeEnum(ref Hit_Status);
        stream.Serialize(ref Hit_Count);
        stream.Serialize(ref Hit_Cooldown);
        stream.Serialize(ref Last_Hit_Frame);
        stream.Serialize(ref Affect_Target_Movement);
        stream.Serialize(ref Wall_Bounced);
        stream.Serialize(ref Ground_Bounced);
        stream.Serialize(ref Max_Height);
    }
}

/// <summary>An attack box.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_HitboxEntity_Hit : IHitboxEntity<BFE_HitboxEntity_Hit>
{
    /// <summary>
    /// 24 of header, 24 of Signature and 64 of fields. That is 12 more than a push box: 4 for
    /// Body_Position and 8 for the attack reference.
    /// </summary>
    public const int SIZE = 112;
    public const int MAX_COUNT = 64;

    public Entity _entity;
    public Signature Signature;
    public BFE_HitboxEntity_HitFields Fields;

    public readonly EntityRefBFE_HitboxEntity_Hit EntityRef => _entity._ref;

    public BFE_Enum_PlayerRelation Relation { readonly get => Fields.Relation; set => Fields.Relation = value; }
    public BFE_Enum_CharacterBodyPosition Body_Position { readonly get => Fields.Body_Position; set => Fields.Body_Position = value; }
    public FPVector2 Center { readonly get => Fields.Center; set => Fields.Center = value; }
    public FPVector2 Extends { readonly get => Fields.Extends; set => Fields.Extends = value; }
    public FPVector2 Position { readonly get => Fields.Position; set => Fields.Position = value; }
    /// <summary>
    /// Links the box to the BFE_AttackEntity that keeps the hit count and cooldown, which the box
    /// itself doesn't store. Being a reference, it needs a lookup through the frame, and the caller
    /// has to allow for null.
    /// </summary>
    public EntityRefBFE_AttackEntity Attack { readonly get => Fields.Attack; set => Fields.Attack = value; }

    static EntityTypes IEntityPoolMember<BFE_HitboxEntity_Hit>.Type => EntityTypes.BFE_HitboxEntity_Hit;
    static int IEntityPoolMember<BFE_HitboxEntity_Hit>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_HitboxEntity_Hit>.FirstSlotOffset => EntityBlock.HitOffset;
    static void IEntityPoolMember<BFE_HitboxEntity_Hit>.SignalCreated(Frame f, BFE_HitboxEntity_Hit* e) => f.Signals.OnBFE_HitboxEntity_HitCreated(e);
    static void IEntityPoolMember<BFE_HitboxEntity_Hit>.SignalDestroy(Frame f, BFE_HitboxEntity_Hit* e) => f.Signals.OnBFE_HitboxEntity_HitDestroy(e);
    static BFE_HitboxEntity_Hit* IHitboxEntity<BFE_HitboxEntity_Hit>.Create(Frame f) => f.CreateBFE_HitboxEntity_Hit();
    static EntityIterator<BFE_HitboxEntity_Hit> IHitboxEntity<BFE_HitboxEntity_Hit>.GetAll(Frame f) => f.GetAllBFE_HitboxEntity_Hits(false);
    static ref Signature IHitboxEntity<BFE_HitboxEntity_Hit>.SignatureOf(BFE_HitboxEntity_Hit* e) => ref e->Signature;

    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Signature.Serialize(stream);
        Fields.Serialize(stream);
    }
}

/// <summary>
/// Body_Position at 4 moves each vector 4 bytes further than in the push box: 8, 24 and 40 instead
/// of 4, 20 and 36. A pointer to one Fields struct must not be read as the other.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 64)]
public struct BFE_HitboxEntity_HitFields
{
    [FieldOffset(0)] public BFE_Enum_PlayerRelation Relation;
    [FieldOffset(4)] public BFE_Enum_CharacterBodyPosition Body_Position;
    [FieldOffset(8)] public FPVector2 Center;
    [FieldOffset(24)] public FPVector2 Extends;
    [FieldOffset(40)] public FPVector2 Position;
    [FieldOffset(56)] public EntityRefBFE_AttackEntity Attack;

    public void Serialize(BitStream stream)
    {
        stream.SerializeEnum(ref Relation);
        stream.SerializeEnum(ref Body_Position);
        stream.Serialize(ref Center);
        stream.Serialize(ref Extends);
        stream.Serialize(ref Position);
        Attack.Serialize(stream);
    }
}

/// <summary>A box that can be hit.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_HitboxEntity_Hurt : IHitboxEntity<BFE_HitboxEntity_Hurt>
{
    /// <summary>
    /// 24 + 24 + 56: an attack box without its 8-byte attack reference.
    /// </summary>
    public const int SIZE = 104;
    public const int MAX_COUNT = 64;

    public Entity _entity;
    public Signature Signature;
    public BFE_HitboxEntity_HurtFields Fields;

    public readonly EntityRefBFE_HitboxEntity_Hurt EntityRef => _entity._ref;

    public BFE_Enum_PlayerRelation Relation { readonly get => Fields.Relation; set => Fields.Relation = value; }
    /// <summary>
    /// Attack and hurt boxes carry a body position, push and threat boxes don't. It is not part of
    /// IHitboxEntity, so setting it takes the concrete type.
    /// </summary>
    public BFE_Enum_CharacterBodyPosition Body_Position { readonly get => Fields.Body_Position; set => Fields.Body_Position = value; }
    public FPVector2 Center { readonly get => Fields.Center; set => Fields.Center = value; }
    public FPVector2 Extends { readonly get => Fields.Extends; set => Fields.Extends = value; }
    public FPVector2 Position { readonly get => Fields.Position; set => Fields.Position = value; }

    static EntityTypes IEntityPoolMember<BFE_HitboxEntity_Hurt>.Type => EntityTypes.BFE_HitboxEntity_Hurt;
    static int IEntityPoolMember<BFE_HitboxEntity_Hurt>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_HitboxEntity_Hurt>.FirstSlotOffset => EntityBlock.HurtOffset;
    static void IEntityPoolMember<BFE_HitboxEntity_Hurt>.SignalCreated(Frame f, BFE_HitboxEntity_Hurt* e) => f.Signals.OnBFE_HitboxEntity_HurtCreated(e);
    static void IEntityPoolMember<BFE_HitboxEntity_Hurt>.SignalDestroy(Frame f, BFE_HitboxEntity_Hurt* e) => f.Signals.OnBFE_HitboxEntity_HurtDestroy(e);
    static BFE_HitboxEntity_Hurt* IHitboxEntity<BFE_HitboxEntity_Hurt>.Create(Frame f) => f.CreateBFE_HitboxEntity_Hurt();
    static EntityIterator<BFE_HitboxEntity_Hurt> IHitboxEntity<BFE_HitboxEntity_Hurt>.GetAll(Frame f) => f.GetAllBFE_HitboxEntity_Hurts(false);
    static ref Signature IHitboxEntity<BFE_HitboxEntity_Hurt>.SignatureOf(BFE_HitboxEntity_Hurt* e) => ref e->Signature;

    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Signature.Serialize(stream);
        Fields.Serialize(stream);
    }
}

[StructLayout(LayoutKind.Explicit, Size = 56)]
public struct BFE_HitboxEntity_HurtFields
{
    [FieldOffset(0)] public BFE_Enum_PlayerRelation Relation;
    [FieldOffset(4)] public BFE_Enum_CharacterBodyPosition Body_Position;
    [FieldOffset(8)] public FPVector2 Center;
    [FieldOffset(24)] public FPVector2 Extends;
    [FieldOffset(40)] public FPVector2 Position;

    public void Serialize(BitStream stream)
    {
        stream.SerializeEnum(ref Relation);
        stream.SerializeEnum(ref Body_Position);
        stream.Serialize(ref Center);
        stream.Serialize(ref Extends);
        stream.Serialize(ref Position);
    }
}

/// <summary>A threat box: warns the opponent of a coming attack so that it guards.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_HitboxEntity_Thread : IHitboxEntity<BFE_HitboxEntity_Thread>
{
    /// <summary>
    /// The size and count equal those of the push box, but the pools are separate: this one starts
    /// at EntityBlock.ThreadOffset and uses up none of the push boxes' slots.
    /// </summary>
    public const int SIZE = 100;
    public const int MAX_COUNT = 32;

    public Entity _entity;
    public Signature Signature;
    public BFE_HitboxEntity_ThreadFields Fields;

    public readonly EntityRefBFE_HitboxEntity_Thread EntityRef => _entity._ref;

    public BFE_Enum_PlayerRelation Relation { readonly get => Fields.Relation; set => Fields.Relation = value; }
    public FPVector2 Center { readonly get => Fields.Center; set => Fields.Center = value; }
    public FPVector2 Extends { readonly get => Fields.Extends; set => Fields.Extends = value; }
    public FPVector2 Position { readonly get => Fields.Position; set => Fields.Position = value; }

    static EntityTypes IEntityPoolMember<BFE_HitboxEntity_Thread>.Type => EntityTypes.BFE_HitboxEntity_Thread;
    static int IEntityPoolMember<BFE_HitboxEntity_Thread>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_HitboxEntity_Thread>.FirstSlotOffset => EntityBlock.ThreadOffset;
    static void IEntityPoolMember<BFE_HitboxEntity_Thread>.SignalCreated(Frame f, BFE_HitboxEntity_Thread* e) => f.Signals.OnBFE_HitboxEntity_ThreadCreated(e);
    static void IEntityPoolMember<BFE_HitboxEntity_Thread>.SignalDestroy(Frame f, BFE_HitboxEntity_Thread* e) => f.Signals.OnBFE_HitboxEntity_ThreadDestroy(e);
    static BFE_HitboxEntity_Thread* IHitboxEntity<BFE_HitboxEntity_Thread>.Create(Frame f) => f.CreateBFE_HitboxEntity_Thread();
    static EntityIterator<BFE_HitboxEntity_Thread> IHitboxEntity<BFE_HitboxEntity_Thread>.GetAll(Frame f) => f.GetAllBFE_HitboxEntity_Threads(false);
    static ref Signature IHitboxEntity<BFE_HitboxEntity_Thread>.SignatureOf(BFE_HitboxEntity_Thread* e) => ref e->Signature;

    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Signature.Serialize(stream);
        Fields.Serialize(stream);
    }
}

[StructLayout(LayoutKind.Explicit, Size = 52)]
public struct BFE_HitboxEntity_ThreadFields
{
    [FieldOffset(0)] public BFE_Enum_PlayerRelation Relation;
    [FieldOffset(4)] public FPVector2 Center;
    [FieldOffset(20)] public FPVector2 Extends;
    [FieldOffset(36)] public FPVector2 Position;

    public void Serialize(BitStream stream)
    {
        stream.SerializeEnum(ref Relation);
        stream.Serialize(ref Center);
        stream.Serialize(ref Extends);
        stream.Serialize(ref Position);
    }
}

/// <summary>A branch of a move's trigger record, waiting for its condition to hold.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_TriggerEntity : IEntityPoolMember<BFE_TriggerEntity>
{
    /// <summary>
    /// 24 of header, 24 of Signature and 16 of fields.
    /// </summary>
    public const int SIZE = 64;
    /// <summary>
    /// The largest count among these pools: 240 slots of 64 bytes come to 15360 bytes.
    /// </summary>
    public const int MAX_COUNT = 240;

    public Entity _entity;
    public Signature Signature;
    public BFE_TriggerEntityFields Fields;

    public readonly EntityRefBFE_TriggerEntity EntityRef => _entity._ref;

    /// <summary>
    /// This property can only be written; a reader has to use Fields.Condition_Valid_Since_Frame.
    /// Condition_Valid has no property and is reached through Fields as well.
    /// </summary>
    public int Condition_Valid_Since_Frame { set => Fields.Condition_Valid_Since_Frame = value; }
    public bool Input_Contition_Valid { readonly get => Fields.Input_Contition_Valid; set => Fields.Input_Contition_Valid = value; }
    public int Condition_Valid_Probability { readonly get => Fields.Condition_Valid_Probability; set => Fields.Condition_Valid_Probability = value; }

    static EntityTypes IEntityPoolMember<BFE_TriggerEntity>.Type => EntityTypes.BFE_TriggerEntity;
    static int IEntityPoolMember<BFE_TriggerEntity>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_TriggerEntity>.FirstSlotOffset => EntityBlock.TriggerOffset;
    static void IEntityPoolMember<BFE_TriggerEntity>.SignalCreated(Frame f, BFE_TriggerEntity* e) => f.Signals.OnBFE_TriggerEntityCreated(e);
    static void IEntityPoolMember<BFE_TriggerEntity>.SignalDestroy(Frame f, BFE_TriggerEntity* e) => f.Signals.OnBFE_TriggerEntityDestroy(e);

    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Signature.Serialize(stream);
        Fields.Serialize(stream);
    }
}

/// <summary>
/// Laid out by declaration order, not by hand: each bool takes one byte, but the int after it
/// starts on the next 4-byte boundary. That gives offsets 0, 4, 8 and 12 and a Size of 16, so
/// reordering the fields moves them in memory.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 16)]
public struct BFE_TriggerEntityFields
{
    public bool Condition_Valid;
    public int Condition_Valid_Since_Frame;
    public bool Input_Contition_Valid;
    public int Condition_Valid_Probability;

    /// <summary>
    /// The four values go out in declaration order, without the unused bytes after each flag.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Condition_Valid);
        stream.Serialize(ref Condition_Valid_Since_Frame);
        stream.Serialize(ref Input_Contition_Valid);
        stream.Serialize(ref Condition_Valid_Probability);
    }
}
