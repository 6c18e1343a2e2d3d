/*
 * Defines the pooled entity that ties a character to the move data it is running and to the frame
 * counters of that run. The outer struct is the shared header plus one block of fields, and its
 * properties only forward to that block. Pool code works through the IEntityPoolMember members,
 * while Serialize passes the header and then the fields to a bit stream.
 */
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>The move a character is running; its local frame counter drives the move's frame records.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = SIZE)]
public unsafe struct BFE_MoveEntity : IEntityPoolMember<BFE_MoveEntity>
{
    /// <summary>
    /// 24 bytes of header plus the 20 of BFE_MoveEntityFields; a new field must raise both sizes.
    /// </summary>
    public const int SIZE = 44;
    public const int MAX_COUNT = 32;

    public Entity _entity;
    public BFE_MoveEntityFields Fields;

    public readonly EntityRefBFE_MoveEntity EntityRef => _entity._ref;

    public EntityRefBFE_CharacterEntity Owner { readonly get => Fields.Owner; set => Fields.Owner = value; }
    public AssetRefBFE_MoveData Move_Data { readonly get => Fields._Move_Data; set => Fields._Move_Data = value; }
    public int Local_Frame { readonly get => Fields.Local_Frame; set => Fields.Local_Frame = value; }
    public int Start_On_Frame { readonly get => Fields.Start_On_Frame; set => Fields.Start_On_Frame = value; }

    static EntityTypes IEntityPoolMember<BFE_MoveEntity>.Type => EntityTypes.BFE_MoveEntity;
    static int IEntityPoolMember<BFE_MoveEntity>.Capacity => MAX_COUNT;
    static int IEntityPoolMember<BFE_MoveEntity>.FirstSlotOffset => EntityBlock.MoveOffset;
    static void IEntityPoolMember<BFE_MoveEntity>.SignalCreated(Frame f, BFE_MoveEntity* e) => f.Signals.OnBFE_MoveEntityCreated(e);
    static void IEntityPoolMember<BFE_MoveEntity>.SignalDestroy(Frame f, BFE_MoveEntity* e) => f.Signals.OnBFE_MoveEntityDestroy(e);

    public void Serialize(BitStream stream)
    {
        _entity.Serialize(stream);
        Fields.Serialize(stream);
    }
}

[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 20)]
public struct BFE_MoveEntityFields
{
    public AssetRefBFE_MoveData _Move_Data;
    public EntityRefBFE_CharacterEntity Owner;
    public int Local_Frame;
    public int Start_On_Frame;

    public AssetRefBFE_MoveData Move_Data { readonly get => _Move_Data; set => _Move_Data = value; }

    /// <summary>
    /// The counters go first here although the asset reference leads in memory, so reordering these
    /// calls changes the stream even when the layout stays the same.
    /// </summary>
    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Local_Frame);
        stream.Serialize(ref Start_On_Frame);
        _Move_Data.Serialize(stream);
        Owner.Serialize(stream);
    }
}
