using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// The common second part of box, attack and trigger entities: when the entity expires, which
/// character owns it, and the running move and move-frame record that created it.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 24)]
public struct Signature
{
    public int Frame_To_Destroy;
    public EntityRefBFE_CharacterEntity Owner;
    public EntityRefBFE_MoveEntity Move_Entity;
    public AssetRefBFE_MoveFrameData _Frame_Data;

    public AssetRefBFE_MoveFrameData Frame_Data { readonly get => _Frame_Data; set => _Frame_Data = value; }

    public void Serialize(BitStream stream)
    {
        stream.Serialize(ref Frame_To_Destroy);
        Owner.Serialize(stream);
        Move_Entity.Serialize(stream);
        _Frame_Data.Serialize(stream);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        writer.Write(Frame_To_Destroy);
        Owner.Write(ref writer);
        Move_Entity.Write(ref writer);
        _Frame_Data.Write(ref writer);
    }

    public override readonly int GetHashCode()
    {
        unchecked
        {
            int hash = 103;
            hash = hash * 31 + Frame_To_Destroy;
            hash = hash * 31 + Owner.GetHashCode();
            hash = hash * 31 + Move_Entity.GetHashCode();
            hash = hash * 31 + _Frame_Data.GetHashCode();
            return hash;
        }
    }
}
