using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// What the box records need of the box entities (the entity structs themselves are generated
// from model/fight.sim), and the outcome an attack entity records.

/// <summary>Outcome of a landed hit.</summary>
public enum BFE_Enum_Attack_HitStatus
{
    None = 0,
    Hit_Stand = 1,
    Hit_Air = 2,
    Hit_Ground = 3,
    Hit_SceneObj = 4,
    Defended = 5,
    Countered = 6,
}

/// <summary>
/// The four box entities as the box records handle them: made and listed through the frame,
/// stamped through their <see cref="Signature"/>, and placed through the fields they share.
/// </summary>
public unsafe interface IHitboxEntity<T> : IEntityPoolMember<T> where T : unmanaged, IHitboxEntity<T>
{
    BFE_Enum_PlayerRelation Relation { get; set; }
    FPVector2 Center { get; set; }
    FPVector2 Extends { get; set; }
    FPVector2 Position { get; set; }

    static abstract T* Create(Frame f);
    static abstract EntityIterator<T> GetAll(Frame f);
    static abstract ref Signature SignatureOf(T* e);
}
