using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Base of the four box record kinds (body, hit, hurt and threat boxes).</summary>
public abstract class BFE_MoveFrameData_HitBox : BFE_MoveFrameData
{
    /// <summary>The record's boxes, created in list order.</summary>
    public List<BFE_Hitbox> hitboxes = new();

    /// <summary>
    /// Creates the kind's box entities for the boxes that start at this local frame; with
    /// <paramref name="force_create"/> (a move change) for every box whose range covers it.
    /// </summary>
    public virtual void OnCreateHitboxEntity(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, bool force_create)
    {
    }

    /// <summary>
    /// Whether the box entry starts now: at its first frame, or, on a move change, anywhere in
    /// its range.
    /// </summary>
    public static bool StartsNow(BFE_Hitbox box, int local_frame_number, bool force_create) =>
        local_frame_number == box.frame_begin
        || (force_create && box.frame_begin <= local_frame_number && local_frame_number <= box.frame_end);

    /// <summary>Countdown of a box created at <paramref name="local_frame_number"/>: it lives through its last frame.</summary>
    public static int FramesToDestroy(BFE_Hitbox box, int local_frame_number) => box.frame_end - local_frame_number + 1;

    /// <summary>A reference to this record for an entity's signature.</summary>
    public AssetRefBFE_MoveFrameData Reference => AssetRefBFE_MoveFrameData.Of(this);

    /// <summary>Whether a signature was made by this record, for this owner and move.</summary>
    public bool MadeBy(in Signature signature, EntityRefBFE_CharacterEntity owner, EntityRefBFE_MoveEntity move) =>
        signature.Owner == owner && signature.Move_Entity == move && signature._Frame_Data == Reference;

    protected static void LogPoolFull(string kind, BFE_MoveFrameData_HitBox record, EntityRefBFE_CharacterEntity owner) =>
        Log.Error($"The {kind} pool is full: a box of {record} for character {owner} was not created");
}

/// <summary>
/// A box record whose boxes are <typeparamref name="TBox"/> entities. Creating and placing them is
/// the same for every kind; a kind adds what its boxes carry beyond the placement
/// (<see cref="OnBoxCreated"/>) and what placing them does besides (<see cref="UpdatePosition"/>).
/// </summary>
public abstract class BFE_MoveFrameData_HitBox<TBox> : BFE_MoveFrameData_HitBox where TBox : unmanaged, IHitboxEntity<TBox>
{
    /// <summary>The kind's boxes as log lines name them ("hurt box").</summary>
    protected abstract string BoxKind { get; }

    public override unsafe void OnCreateHitboxEntity(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, bool force_create)
    {
        var character = f.GetBFE_CharacterEntity(owner);
        if (character == null) return;
        CreateBoxes(f, local_frame_number, owner, character->Current_Move, force_create, default);
    }

    /// <summary>
    /// Creates the boxes that start now for <paramref name="owner"/>'s <paramref name="move"/>. On a
    /// move change it first removes the boxes this record made for that move (not those of its
    /// sibling records). Each new box gets the record's signature and the entry's relation, centre
    /// and half size, then the kind's own fields and its place in the world.
    /// </summary>
    /// <param name="attack">The attack entity the new boxes belong to; only hit boxes carry one.</param>
    protected unsafe void CreateBoxes(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, EntityRefBFE_MoveEntity move, bool force_create, EntityRefBFE_AttackEntity attack)
    {
        if (force_create)
        {
            var boxes = TBox.GetAll(f);
            while (boxes.Next())
            {
                ref var signature = ref TBox.SignatureOf(boxes.Current);
                if (!MadeBy(signature, owner, move)) continue;
                signature.Owner = default;
                f.DestroyEntity((Entity*)boxes.Current);
            }
        }

        foreach (var box in hitboxes)
        {
            if (!StartsNow(box, local_frame_number, force_create)) continue;
            var e = TBox.Create(f);
            if (e == null)
            {
                LogPoolFull(BoxKind, this, owner);
                continue;
            }
            ref var signature = ref TBox.SignatureOf(e);
            signature.Owner = owner;
            signature.Move_Entity = move;
            signature.Frame_Data = Reference;
            signature.Frame_To_Destroy = FramesToDestroy(box, local_frame_number);
            e->Relation = box.relation;
            e->Center = box.center;
            e->Extends = box.extends;
            OnBoxCreated(e, box, attack);
            UpdatePosition(f, e, owner);
        }
    }

    /// <summary>Fills what a new box of this kind carries beyond its placement; nothing by default.</summary>
    protected virtual unsafe void OnBoxCreated(TBox* hitbox_entity, BFE_Hitbox box, EntityRefBFE_AttackEntity attack)
    {
    }

    /// <summary>Places the box in the world: its centre relative to its reference point, x mirrored by the owner's facing.</summary>
    public virtual unsafe void UpdatePosition(Frame f, TBox* hitbox_entity, EntityRefBFE_CharacterEntity owner)
    {
        if (hitbox_entity == null) return;
        hitbox_entity->Position = BFE_GameSystem_Helper.GetRelativePosition(f, hitbox_entity->Center, owner, hitbox_entity->Relation);
    }
}

/// <summary>
/// One box of a box record: the local frames it exists in, where its centre sits relative to a
/// reference point (x mirrored by the owner's facing), its half size and its height class.
/// </summary>
public class BFE_Hitbox
{
    public int frame_begin = 0;
    public int frame_end = 2000;
    public BFE_Enum_PlayerRelation relation = BFE_Enum_PlayerRelation.Relative_to_Self;
    public FPVector2 center;
    public FPVector2 extends = new(FP._1, FP._1);
    public BFE_Enum_CharacterBodyPosition body_position = BFE_Enum_CharacterBodyPosition.Stand;

    /// <summary>Depth of the box; the overlap test takes depth from the box owners instead.</summary>
    public FP Z_position;

    /// <summary>Depth thickness: two boxes meet in depth when their depths differ by at most half the sum.</summary>
    public FP Z_width = FP._2;
}
