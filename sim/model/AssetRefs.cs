using System.Runtime.InteropServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

// Asset references inside frames: the 32-bit id of an asset in the asset database, 0 for none.
// (Outside frames, asset links name assets by GUID.) Reading resolves the id in the session's
// database (none for 0 or an id the database does not hold); writing stores the asset's id.

[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct AssetRefBFE_CharacterData : IEquatable<AssetRefBFE_CharacterData>
{
    public int _id;

    public AssetRefBFE_CharacterData(int id) => _id = id;

    public readonly bool IsValid => _id != 0;

    /// <summary>The named asset in <paramref name="assets"/>, or null.</summary>
    public readonly BFE_CharacterData? Asset(AssetDB assets) => _id == 0 ? null : assets.Find<BFE_CharacterData>(_id);

    /// <summary>A reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefBFE_CharacterData Of(BFE_CharacterData? asset) => new(asset?.Id ?? 0);

    public static bool operator ==(AssetRefBFE_CharacterData a, AssetRefBFE_CharacterData b) => a._id == b._id;
    public static bool operator !=(AssetRefBFE_CharacterData a, AssetRefBFE_CharacterData b) => a._id != b._id;
    public readonly bool Equals(AssetRefBFE_CharacterData other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefBFE_CharacterData other && _id == other._id;
    public override readonly int GetHashCode() => _id;

    public void Serialize(BitStream stream) => stream.Serialize(ref _id);
    public override readonly string ToString() => $"[AssetRefBFE_CharacterData {_id}]";
}

[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct AssetRefBFE_MoveData : IEquatable<AssetRefBFE_MoveData>
{
    public int _id;

    public AssetRefBFE_MoveData(int id) => _id = id;

    public readonly bool IsValid => _id != 0;

    /// <summary>The named asset in <paramref name="assets"/>, or null.</summary>
    public readonly BFE_MoveData? Asset(AssetDB assets) => _id == 0 ? null : assets.Find<BFE_MoveData>(_id);

    /// <summary>A reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefBFE_MoveData Of(BFE_MoveData? asset) => new(asset?.Id ?? 0);

    public static bool operator ==(AssetRefBFE_MoveData a, AssetRefBFE_MoveData b) => a._id == b._id;
    public static bool operator !=(AssetRefBFE_MoveData a, AssetRefBFE_MoveData b) => a._id != b._id;
    public readonly bool Equals(AssetRefBFE_MoveData other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefBFE_MoveData other && _id == other._id;
    public override readonly int GetHashCode() => _id;

    public void Serialize(BitStream stream) => stream.Serialize(ref _id);
    public override readonly string ToString() => $"[AssetRefBFE_MoveData {_id}]";
}

[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct AssetRefBFE_MoveFrameData : IEquatable<AssetRefBFE_MoveFrameData>
{
    public int _id;

    public AssetRefBFE_MoveFrameData(int id) => _id = id;

    public readonly bool IsValid => _id != 0;

    /// <summary>The named asset in <paramref name="assets"/>, or null.</summary>
    public readonly BFE_MoveFrameData? Asset(AssetDB assets) => _id == 0 ? null : assets.Find<BFE_MoveFrameData>(_id);

    /// <summary>A reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefBFE_MoveFrameData Of(BFE_MoveFrameData? asset) => new(asset?.Id ?? 0);

    public static bool operator ==(AssetRefBFE_MoveFrameData a, AssetRefBFE_MoveFrameData b) => a._id == b._id;
    public static bool operator !=(AssetRefBFE_MoveFrameData a, AssetRefBFE_MoveFrameData b) => a._id != b._id;
    public readonly bool Equals(AssetRefBFE_MoveFrameData other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefBFE_MoveFrameData other && _id == other._id;
    public override readonly int GetHashCode() => _id;

    public void Serialize(BitStream stream) => stream.Serialize(ref _id);
    public override readonly string ToString() => $"[AssetRefBFE_MoveFrameData {_id}]";
}

/// <summary>The map the session plays on; kept in the globals, never read by the fight.</summary>
[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct AssetRefMap : IEquatable<AssetRefMap>
{
    public int _id;

    public static bool operator ==(AssetRefMap a, AssetRefMap b) => a._id == b._id;
    public static bool operator !=(AssetRefMap a, AssetRefMap b) => a._id != b._id;
    public readonly bool Equals(AssetRefMap other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefMap other && _id == other._id;
    public override readonly int GetHashCode() => _id;

    public void Serialize(BitStream stream) => stream.Serialize(ref _id);
    public override readonly string ToString() => $"[AssetRefMap {_id}]";
}
